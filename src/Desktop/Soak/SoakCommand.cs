using System.Globalization;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Soak;

/// <summary>
/// --soak ROUNDS with --autoplay LIST: the list played ROUNDS times in one process. It fails (exit code 5) when a
/// round lost a level, when the log caught an exception, when the settled managed heap after the last round outgrew the first round's by more than
/// <see cref="HeapSlackBytes"/> plus <see cref="HeapSlackFraction"/>, or when the open file handles changed.
/// </summary>
internal static class SoakCommand
{
    public const int SoakFailedExitCode = 5;
    public const long HeapSlackBytes = 2 * 1024 * 1024;
    public const double HeapSlackFraction = 0.10;
    public const int Seed = 20261223;

    /// <summary>Exceptions and errors the game logged.</summary>
    private sealed class TroubleSink : ILogSink
    {
        public int Exceptions;
        public int Errors;
        public string? FirstException;

        public void Write(in LogLine line)
        {
            if (line.Level != LogLevel.Error) return;
            Interlocked.Increment(ref Errors);
            if (line.Text.Contains("Exception", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Exceptions);
                // The first line names the place and the exception; its stack trace stays in the log file.
                FirstException ??= line.Text.Split('\n', 2)[0].TrimEnd('\r');
            }
        }
    }

    /// <summary>"+target" for each handle target more after the last round, "-target" for each one fewer.</summary>
    internal static string HandleChange(IReadOnlyList<string> first, IReadOnlyList<string> last)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in last) counts[t] = counts.GetValueOrDefault(t) + 1;
        foreach (var t in first) counts[t] = counts.GetValueOrDefault(t) - 1;
        var parts = new List<string>();
        foreach (var (target, n) in counts)
            for (var i = 0; i < Math.Abs(n); i++) parts.Add((n > 0 ? "+" : "-") + target);
        return parts.Count == 0 ? "the same targets" : string.Join(", ", parts);
    }

    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr) => Run(o, stdout, stderr, SoakRun.DefaultDisturbChance, null);

    /// <summary>The soak with its disturbance rate and a call after each round (tests plant a leak or a fault there).</summary>
    internal static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr, double disturbChance, Action<GameRuntime, int>? afterRound)
    {
        var levels = o.Autoplay!;
        SoakRun? soak = null;
        var trouble = new TroubleSink();
        Log? log = null;
        var hooks = new HostHooks
        {
            AfterSetup = rt =>
            {
                log = rt.Log;
                rt.Log.AddSink(trouble);
                rt.Store.SetInt(PrefKeys.ConsentValue, 2);
            },
            DriverFor = rt => soak = new SoakRun(rt, levels, o.Soak!.Value, Seed, stdout) { DisturbChance = disturbChance, AfterRound = afterRound },
        };
        var run = o with { Autoplay = null, Soak = null, Scene = SceneNames.MainMenu, NoAds = true };
        var code = GameHost.Run(run, stdout, stderr, hooks);
        if (soak is null) return code == 0 ? 1 : code;

        var rounds = soak.Rounds;
        if (rounds.Count == 0)
        {
            stdout.WriteLine("soak: FAIL no round was finished");
            return SoakFailedExitCode;
        }
        var first = rounds[0];
        var last = rounds[^1];
        var exceptions = Math.Max(trouble.Exceptions, log?.CaughtExceptions ?? 0);
        var heapBound = first.HeapBytes + HeapSlackBytes + (long)(first.HeapBytes * HeapSlackFraction);
        var problems = new List<string>();
        if (soak.Stuck) problems.Add("the pause dialog stopped answering its buttons");
        if (rounds.Count < o.Soak!.Value) problems.Add($"only {rounds.Count} of {o.Soak} rounds finished");
        // Disturbed play must still be winnable: a pause that leaves time stopped or input stuck shows here.
        foreach (var r in rounds.Where(r => r.LevelsWon < r.Levels))
            problems.Add($"round {r.Round} won {r.LevelsWon} of {r.Levels} levels");
        if (exceptions > 0) problems.Add($"{exceptions} exceptions in the log, the first: {trouble.FirstException}");
        if (last.HeapBytes > heapBound) problems.Add($"the heap grew past {heapBound / 1048576.0:0.00} MB");
        if (last.OpenHandles != first.OpenHandles)
            problems.Add($"open file handles went from {first.OpenHandles} to {last.OpenHandles} ({HandleChange(soak.FirstHandles, soak.LastHandles)})");
        // A slow leak shows as a steady rise once the first rounds have filled every cache: the second half's slope.
        var mid = rounds[rounds.Count / 2];
        var slope = last.Round > mid.Round ? (last.HeapBytes - mid.HeapBytes) / 1024.0 / (last.Round - mid.Round) : 0;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {rounds.Count} rounds, heap after round 1 {first.HeapBytes / 1048576.0:0.00} MB, after round {last.Round} {last.HeapBytes / 1048576.0:0.00} MB ({slope:+0.0;-0.0;0.0} KB a round since round {mid.Round}); open file handles {first.OpenHandles} then {last.OpenHandles}; exceptions {exceptions}, errors logged {trouble.Errors}; pauses {soak.Pauses}, restarts {soak.Restarts}, trips to the menu {soak.TripsToMenu}"));
        if (problems.Count > 0)
        {
            stdout.WriteLine("soak: FAIL " + string.Join("; ", problems));
            return SoakFailedExitCode;
        }
        stdout.WriteLine("soak: OK");
        return code;
    }
}
