using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using DogPatrol.Packages.Platform;

namespace DogPatrol.Desktop.Tests.Support;

/// <summary>
/// A virtual X server of the test's own that lets in only clients with its cookie, as a desktop session
/// does. It picks a free display number itself; it is ended, by its process, when the test ends.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name, string cookieFile)
    {
        _server = server;
        Name = name;
        CookieFile = cookieFile;
    }

    /// <summary>The DISPLAY value of the server.</summary>
    public string Name { get; }

    /// <summary>An authority file holding the server's cookie.</summary>
    public string CookieFile { get; }

    public static VirtualDisplay StartWithCookie(string folder)
    {
        var xvfb = ProgramSearch.FindOnPath("Xvfb", Environment.GetEnvironmentVariable("PATH"), windows: false, File.Exists)
            ?? throw new InvalidOperationException("Xvfb is not on PATH (apt-get install xvfb)");
        Directory.CreateDirectory(folder);
        var cookieFile = Path.Combine(folder, "server.xauth");
        WriteCookieFile(cookieFile, RandomNumberGenerator.GetBytes(16));
        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd 1: the server chooses a free display and writes its number on standard output once it listens.
        foreach (var a in new[] { "-displayfd", "1", "-auth", cookieFile, "-nolisten", "tcp", "-screen", "0", "640x480x24" }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say its display number");
        }
        return new VirtualDisplay(server, ":" + number, cookieFile);
    }

    /// <summary>
    /// An authority file with one cookie for any display on any host (family "wild", no display number),
    /// so it is written before the server has chosen its number.
    /// </summary>
    public static void WriteCookieFile(string path, byte[] cookie)
    {
        using var file = new MemoryStream();
        void Field(ReadOnlySpan<byte> bytes)
        {
            file.WriteByte((byte)(bytes.Length >> 8));
            file.WriteByte((byte)bytes.Length);
            file.Write(bytes);
        }
        file.WriteByte(0xFF);
        file.WriteByte(0xFF);
        Field([]);
        Field([]);
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        File.WriteAllBytes(path, file.ToArray());
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); }
        catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
