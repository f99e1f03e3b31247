using System.Diagnostics;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Bench;

/// <summary>
/// --bench: the window benchmark, or with --headless the simulation's speed. It plays on a fresh data folder
/// (unless one is given) with consent answered, no ads and no network, so every run measures the same screens.
/// </summary>
internal static class BenchCommand
{
    /// <summary>Every measured run: consent answered, and offline.</summary>
    private static void Prepare(GameRuntime rt)
    {
        rt.Store.SetInt(PrefKeys.ConsentValue, 2);
        // Offline: the menu's notice is not fetched from the web. On a machine with no way out the fetch
        // fails some twenty seconds later on a pool thread, in the middle of whichever scene is measured.
        rt.Platform.ReachabilitySource = static () => NetworkReachability.NotReachable;
    }

    /// <summary>Measures the scenes of the plan (the command line has checked it).</summary>
    public static int Run(DesktopOptions o, BenchPlan plan, TextWriter stdout, TextWriter stderr)
    {
        string? scratch = null;
        var dataDir = o.DataDir;
        if (dataDir is null)
        {
            scratch = Directory.CreateTempSubdirectory("dogpatrol-bench.").FullName;
            dataDir = scratch;
        }
        try
        {
            var run = o with { Bench = false, BenchScenes = null, Scene = SceneNames.MainMenu, NoAds = true, DataDir = dataDir };
            HeadlessBench? headless = null;
            NoticeHold? hold = null;
            var hooks = new HostHooks
            {
                TargetFps = 0,
                AfterSetup = rt =>
                {
                    Prepare(rt);
                    // The spinner case alone lets the network seem up, and never answers.
                    hold = NoticeHold.Install(rt.Platform);
                },
                DriverFor = rt => o.Headless
                    ? headless = new HeadlessBench(rt, BenchPilots.LevelsInOrder)
                    : new WindowBench(rt, plan, stdout, BenchPilots.ForLevel) { Notice = hold },
            };
            var code = GameHost.Run(run, stdout, stderr, hooks);
            if (code == 0 && !o.Headless) code = IdleCpuBench.Run(run, Prepare, stdout, stderr);
            if (headless is not null) stdout.WriteLine(BenchReport.HeadlessSpeed(headless.GameSeconds, headless.WallSeconds));
            using var self = Process.GetCurrentProcess();
            stdout.WriteLine(BenchReport.PeakWorkingSet(self.PeakWorkingSet64));
            return code;
        }
        finally
        {
            if (scratch is not null)
                try { Directory.Delete(scratch, recursive: true); }
                catch (IOException) { }
        }
    }
}
