using System.ComponentModel;
using System.Diagnostics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Platform;

/// <summary>
/// Hands a web or mail address to the operating system's opener: xdg-open on Linux, open on macOS,
/// the shell-execute API on Windows. The address is always one argument of its own and never passes
/// through a command shell; only absolute http, https and mailto addresses are opened. The opener is
/// started by its full path on PATH, never by a bare name that the current folder could answer.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log _log;
    private readonly Func<string?> _pathVariable;

    /// <param name="pathVariable">The PATH to search (tests give their own); the process's PATH by default.</param>
    public SystemUrlOpener(Log log, Func<ProcessStartInfo, bool>? launcher = null, Func<string?>? pathVariable = null)
    {
        _log = log;
        Launcher = launcher ?? StartProcess;
        _pathVariable = pathVariable ?? (static () => Environment.GetEnvironmentVariable("PATH"));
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
        var os = CurrentOs();
        var opener = "";
        if (os != Os.Windows)
        {
            var program = ProgramName(os);
            var found = ProgramSearch.FindOnPath(program, _pathVariable(), windows: false, File.Exists);
            if (found is null)
            {
                _log.EngineWarning($"Could not open '{url}': no {program} found on PATH");
                return false;
            }
            opener = found;
        }
        var info = StartInfoFor(url, os, opener);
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

    /// <summary>The opener program of a Unix system.</summary>
    public static string ProgramName(Os os) => os == Os.MacOS ? "open" : "xdg-open";

    /// <summary>The process to start for the address on the given system; on Unix, the opener's full path.</summary>
    public static ProcessStartInfo StartInfoFor(string url, Os os, string openerPath)
    {
        if (os == Os.Windows)
        {
            // ShellExecuteEx with the address as the "file": the system's handler for the scheme opens it, no cmd.exe involved.
            return new ProcessStartInfo { FileName = url, UseShellExecute = true };
        }
        var info = new ProcessStartInfo
        {
            FileName = openerPath,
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
