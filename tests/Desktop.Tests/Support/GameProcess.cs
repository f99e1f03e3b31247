using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace DogPatrol.Desktop.Tests.Support;

/// <summary>
/// The built game (or the tests' child program) as a process of its own, for what only a real process
/// shows: file locks, signals, kills and a crash of the window library. Output is collected line by line;
/// the process is killed when the test ends, so none outlives it.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public const int SIGHUP = 1;
    public const int SIGKILL = 9;
    public const int SIGTERM = 15;

    private readonly Process _process;
    private readonly List<string> _out = new();
    private readonly StringBuilder _err = new();

    private GameProcess(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env, IReadOnlyList<string>? wrapper = null, string? workingDir = null)
    {
        var info = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = workingDir ?? AppContext.BaseDirectory,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var w in wrapper.Skip(1)) info.ArgumentList.Add(w);
            info.ArgumentList.Add(DotnetHost());
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) { _out.Add(e.Data); _times.Add(DateTime.UtcNow); Monitor.PulseAll(_out); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.Append(e.Data).Append('\n'); };
        _startedAt = DateTime.Now;
        _process.Start();
        try { _startedAt = _process.StartTime; }
        catch (InvalidOperationException) { } // ended already
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game executable with its command line.</summary>
    public static GameProcess Game(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null) => new("dogpatrol.dll", args, env);

    /// <summary>The game started through a wrapper program (another account: setpriv ... --).</summary>
    public static GameProcess GameThrough(IReadOnlyList<string> wrapper, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? workingDir = null) =>
        new("dogpatrol.dll", args, env, wrapper, workingDir);

    /// <summary>The tests' child program (store loop, won level).</summary>
    public static GameProcess Child(params string[] args) => new("dogpatrol-child.dll", args, null);

    /// <summary>The tests' child program with its environment changed (a display of the test's own).</summary>
    public static GameProcess ChildWith(IReadOnlyDictionary<string, string?> env, params string[] args) => new("dogpatrol-child.dll", args, env);

    public int Id => _process.Id;

    /// <summary>From the process's start to its end, as the system tells them (not when the output arrived).</summary>
    public TimeSpan Lifetime => _process.ExitTime - _startedAt;

    private readonly DateTime _startedAt;

    /// <summary>How the process ended, for a failure's message: its exit code, or that it still runs.</summary>
    public string Ending => _process.HasExited ? "exit code " + _process.ExitCode : "still running";

    /// <summary>When the process was started.</summary>
    public DateTime Started { get; } = DateTime.UtcNow;

    /// <summary>When the first line containing the text arrived, if one has.</summary>
    public DateTime? LineTime(string text)
    {
        lock (_out)
        {
            var i = _out.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            return i < 0 ? null : _times[i];
        }
    }

    private readonly List<DateTime> _times = new();

    public string[] Output { get { lock (_out) return _out.ToArray(); } }

    public string Errors { get { lock (_err) return _err.ToString(); } }

    /// <summary>Waits until a line of standard output contains the text; false when the time ran out or the process ended.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        DateTime? exitedAt = null;
        lock (_out)
        {
            while (true)
            {
                if (_out.Exists(l => l.Contains(text, StringComparison.Ordinal))) return true;
                var now = DateTime.UtcNow;
                if (_process.HasExited) exitedAt ??= now;
                // Lines still arrive for a moment after the exit.
                if (now >= until || now - exitedAt > TimeSpan.FromMilliseconds(500)) return false;
                Monitor.Wait(_out, TimeSpan.FromMilliseconds(50));
            }
        }
    }

    /// <summary>The exit code, or null when the process had not ended in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            return null;
        }
        _process.WaitForExit(); // drains the output
        return _process.ExitCode;
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }
}
