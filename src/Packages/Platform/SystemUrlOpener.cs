using System.ComponentModel;
using System.Diagnostics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Platform;

/// <summary>
/// Hands a web or mail address to the operating system's opener: xdg-open on Linux, open on macOS,
/// the shell-execute API on Windows. The address is always one argument of its own and never passes
/// through a command shell; only absolute http, https and mailto addresses are opened.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public SystemUrlOpener(Log log, Func<ProcessStartInfo, bool>? launcher = null)
    {
        _log = log;
        Launcher = launcher ?? StartProcess;
    }

    /// <summary>Starts the process; tests replace it to see what would run.</summary>
    public Func<ProcessStartInfo, bool> Launcher { get; }

    public bool Open(string url)
    {
        if (!PlatformServices.IsOpenableUrl(url))
        {
            _log.EngineWarning($"Refused to open '{url}': only absolute http, https and mailto addresses are opened");
            return false;
        }
        var info = StartInfoFor(url, CurrentOs());
        try
        {
            return Launcher(info);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.EngineWarning($"Could not open '{url}': {ex.Message}");
            return false;
        }
    }

    public enum Os { Linux, MacOS, Windows }

    public static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>The process to start for the address on the given system.</summary>
    public static ProcessStartInfo StartInfoFor(string url, Os os)
    {
        if (os == Os.Windows)
        {
            // ShellExecuteEx with the address as the "file": the system's handler for the scheme opens it, no cmd.exe involved.
            return new ProcessStartInfo { FileName = url, UseShellExecute = true };
        }
        var info = new ProcessStartInfo
        {
            FileName = os == Os.MacOS ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null || info.UseShellExecute;
    }
}
