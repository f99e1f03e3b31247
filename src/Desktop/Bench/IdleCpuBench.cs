using System.Diagnostics;
using System.Globalization;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Bench;

/// <summary>
/// What a still main menu costs the machine: a window of its own at the game's real frame rate cap (not the
/// uncapped window the frame timings use), the menu left alone until it has settled, then the processor time of the
/// whole process (every thread: the game, the software renderer's workers, sound) over some seconds of wall time, as
/// a share of one core. Printed as <c>bench: idle-cpu=PCT</c>.
/// </summary>
internal static class IdleCpuBench
{
    /// <summary>Seconds the menu stays up before measuring: its opening is over and its kept frame is on the screen.</summary>
    public const double SettleSeconds = 3;

    public const double MeasureSeconds = 5;

    public static string Line(double percentOfOneCore) =>
        string.Format(CultureInfo.InvariantCulture, "bench: idle-cpu={0:0.0}", percentOfOneCore);

    /// <summary>Processor time over wall time, in percent of one core.</summary>
    public static double Percent(TimeSpan processor, TimeSpan wall) =>
        wall > TimeSpan.Zero ? 100 * processor.TotalSeconds / wall.TotalSeconds : 0;

    /// <summary>Runs the menu in a window and prints the line; the exit code of the run.</summary>
    public static int Run(DesktopOptions benchRun, Action<GameRuntime> prepare, TextWriter stdout, TextWriter stderr)
    {
        Probe? probe = null;
        var hooks = new HostHooks
        {
            TargetFps = 60,
            AfterSetup = prepare,
            DriverFor = rt => probe = new Probe(rt),
        };
        var code = GameHost.Run(benchRun with { Scene = SceneNames.MainMenu }, stdout, stderr, hooks);
        if (probe?.Result is double percent) stdout.WriteLine(Line(percent));
        else if (code == 0)
        {
            stderr.WriteLine("dogpatrol: --bench: the main menu did not stay up long enough to measure its idle cost");
            code = 1;
        }
        return code;
    }

    private sealed class Probe(GameRuntime runtime) : IHostDriver
    {
        private long _menuSince;
        private long _measureFrom;
        private TimeSpan _processorFrom;

        public double? Result { get; private set; }

        public void BeforeFrame() { }

        public bool AfterPresent(in PresentedFrame frame)
        {
            if (runtime.Scenes.ActiveSceneName != SceneNames.MainMenu || runtime.Scenes.HasPendingLoad)
            {
                _menuSince = _measureFrom = 0;
                return false;
            }
            if (_menuSince == 0) _menuSince = frame.Timestamp;
            if (_measureFrom == 0)
            {
                if (Stopwatch.GetElapsedTime(_menuSince, frame.Timestamp).TotalSeconds < SettleSeconds) return false;
                _processorFrom = ProcessorTime();
                _measureFrom = Stopwatch.GetTimestamp();
                return false;
            }
            var wall = Stopwatch.GetElapsedTime(_measureFrom);
            if (wall.TotalSeconds < MeasureSeconds) return false;
            Result = Percent(ProcessorTime() - _processorFrom, wall);
            return true;
        }

        private static TimeSpan ProcessorTime()
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }
    }
}
