using System.Diagnostics;
using DogPatrol.Engine;
using DogPatrol.Packages.Platform;

namespace DogPatrol.Packages.Tests.Platform;

public sealed class UrlOpenerTests
{
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();
    private readonly List<ProcessStartInfo> _started = new();

    public UrlOpenerTests() => _log.AddSink(_sink);

    private SystemUrlOpener Opener() => new(_log, info => { _started.Add(info); return true; });

    [Theory]
    [InlineData(SystemUrlOpener.Os.Linux, "xdg-open")]
    [InlineData(SystemUrlOpener.Os.MacOS, "open")]
    public void Unix_openers_get_the_address_as_one_argument_without_a_shell(SystemUrlOpener.Os os, string program)
    {
        const string url = "https://pawprint.example/a;b&c|d$(e)`f`?q='x y'";
        var info = SystemUrlOpener.StartInfoFor(url, os);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Windows_hands_the_address_to_shell_execute_as_the_file()
    {
        var info = SystemUrlOpener.StartInfoFor("mailto:help@pawprint.example", SystemUrlOpener.Os.Windows);
        Assert.Equal("mailto:help@pawprint.example", info.FileName);
        Assert.True(info.UseShellExecute);
        Assert.Empty(info.ArgumentList);
    }

    [Theory]
    [InlineData("https://pawprint.example/privacy.html", true)]
    [InlineData("http://pawprint.example/", true)]
    [InlineData("mailto:help@pawprint.example?subject=Hi", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://pawprint.example/", false)]
    [InlineData("pawprint.example/privacy", false)]
    [InlineData("https://pawprint.example/\nrm -rf ~", false)]
    [InlineData("", false)]
    public void Only_absolute_web_and_mail_addresses_are_started(string url, bool started)
    {
        var ok = Opener().Open(url);
        Assert.Equal(started, ok);
        Assert.Equal(started ? 1 : 0, _started.Count);
        if (started) Assert.Contains(url, _started[0].ArgumentList.Count > 0 ? _started[0].ArgumentList[0] : _started[0].FileName);
        else Assert.True(_sink.ContainsPart("Refused to open"));
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        var opener = new SystemUrlOpener(_log, _ => throw new System.ComponentModel.Win32Exception("No such file or directory"));
        Assert.False(opener.Open("https://pawprint.example/"));
        Assert.True(_sink.ContainsPart("Could not open 'https://pawprint.example/'"));
    }
}
