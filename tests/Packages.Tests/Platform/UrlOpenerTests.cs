/*
 * Checks which addresses SystemUrlOpener accepts, how it builds the start information for each
 * system, and how it finds the opener program on PATH. Most tests that open an address swap the
 * launcher for a delegate that records or throws, and supply PATH through another delegate, so
 * nothing is really started. The planted-opener test keeps the real launcher and learns which stub
 * script ran from the file that script leaves in the fixture folder.
 */
using System.Diagnostics;
using DogPatrol.Engine;
using DogPatrol.Packages.Platform;

namespace DogPatrol.Packages.Tests.Platform;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();
    private readonly List<ProcessStartInfo> _started = new();
    /// <summary>
    /// The random name keeps test cases from sharing a folder, so one case never sees the record
    /// left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-opener-" + Guid.NewGuid().ToString("N"));
    private readonly string _bin;

    public UrlOpenerTests()
    {
        _log.AddSink(_sink);
        _bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(_bin);
        // Both program names are created so that the same folder works as PATH on Linux and on
        // macOS.
        foreach (var program in new[] { "xdg-open", "open" }) Script(Path.Combine(_bin, program), "system");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A shell script that leaves a file named after its role in the fixture folder.</summary>
    private void Script(string path, string role)
    {
        // Written aside and renamed, so the record appears whole: a reader polling for it never sees it empty.
        var ran = Path.Combine(_dir, role + ".ran");
        // The script records only its first argument, and echo adds a newline that the reading
        // test has to expect.
        File.WriteAllText(path, $"#!/bin/sh\necho \"$1\" > '{ran}.part' && mv '{ran}.part' '{ran}'\n");
        // Without the execute bit the stub could not be started; Windows has no such modes and the
        // call would throw there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Returning true reports a successful start, so Open can succeed while the list keeps what
    /// would have been launched.
    /// </summary>
    private SystemUrlOpener Opener() => new(_log, info => { _started.Add(info); return true; }, () => _bin);

    [Theory]
    [InlineData(SystemUrlOpener.Os.Linux, "xdg-open")]
    [InlineData(SystemUrlOpener.Os.MacOS, "open")]
    public void Unix_openers_get_the_address_as_one_argument_without_a_shell(SystemUrlOpener.Os os, string program)
    {
        // The address is full of characters that a shell would interpret, so it has to come
        // through unchanged as a single list entry.
        const string url = "https://pawprint.example/a;b&c|d$(e)`f`?q='x y'";
        var info = SystemUrlOpener.StartInfoFor(url, os, "/usr/bin/" + program);
        Assert.Equal("/usr/bin/" + program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Windows_hands_the_address_to_shell_execute_as_the_file()
    {
        // With shell execution the address itself is the file and Windows picks the registered
        // handler, so the program path can be empty.
        var info = SystemUrlOpener.StartInfoFor("mailto:help@pawprint.example", SystemUrlOpener.Os.Windows, "");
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
        // The scheme alone does not decide: the https address containing a line break is refused
        // too, as is an address with no scheme.
        var ok = Opener().Open(url);
        Assert.Equal(started, ok);
        Assert.Equal(started ? 1 : 0, _started.Count);
        // The address sits in the argument list for the Unix openers and in the file name on
        // Windows, so the check looks wherever the current system puts it.
        if (started) Assert.Contains(url, _started[0].ArgumentList.Count > 0 ? _started[0].ArgumentList[0] : _started[0].FileName);
        else Assert.True(_sink.ContainsPart("Refused to open"));
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        // Process.Start throws this exception type when a program cannot be started, so the
        // delegate imitates that failure without needing a broken system.
        var opener = new SystemUrlOpener(_log, _ => throw new System.ComponentModel.Win32Exception("No such file or directory"), () => _bin);
        Assert.False(opener.Open("https://pawprint.example/"));
        Assert.True(_sink.ContainsPart("Could not open 'https://pawprint.example/'"));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("bin")]
    public void Without_an_opener_on_PATH_nothing_starts_and_the_log_says_so(string path)
    {
        Skip.If(OperatingSystem.IsWindows(), "not on Windows");
        // An empty PATH, the current folder and a relative folder must each end with no program
        // found, before the launcher is called.
        var opener = new SystemUrlOpener(_log, info => { _started.Add(info); return true; }, () => path);
        Assert.False(opener.Open("https://pawprint.example/"));
        Assert.Empty(_started);
        Assert.True(_sink.ContainsPart("no " + SystemUrlOpener.ProgramName(SystemUrlOpener.CurrentOs()) + " found on PATH"));
    }

    [SkippableFact]
    public void An_opener_planted_in_the_current_folder_is_not_run_the_one_on_PATH_is()
    {
        Skip.If(OperatingSystem.IsWindows(), "not on Windows");
        var program = SystemUrlOpener.ProgramName(SystemUrlOpener.CurrentOs());
        var planted = Path.Combine(Environment.CurrentDirectory, program);
        // This check has to come before the script is written, because the test would otherwise
        // overwrite and later delete a file it did not create.
        Assert.False(File.Exists(planted), $"{planted} is in the way");
        Script(planted, "planted");
        try
        {
            // The real launcher: whatever it starts really runs.
            Assert.True(new SystemUrlOpener(_log, pathVariable: () => _bin).Open("https://pawprint.example/privacy"));
            var ran = Path.Combine(_dir, "system.ran");
            // The script runs as a separate process and may finish after Open returns, so its
            // record is awaited for up to 100 × 50 ms, about 5 s.
            for (var i = 0; i < 100 && !File.Exists(ran); i++) Thread.Sleep(50);
            Assert.Equal("https://pawprint.example/privacy\n", File.ReadAllText(ran));
            Assert.False(File.Exists(Path.Combine(_dir, "planted.ran")), "the planted opener ran");
        }
        finally { File.Delete(planted); }
    }
}
