/*
 * Runs the whole headless host through GameHost.Run with a HeadlessBench as its driver, then
 * checks which levels were played and how much game time was counted. Each test hands over a
 * HostHooks whose DriverFor builds the bench from the host's runtime and keeps it in a captured
 * local, to be read after the run. CountedRun takes the pilot's place: it ends after a set number
 * of steps and notes its scene in a list shared by the test's runs.
 */
using DogPatrol.Desktop.Bench;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Tests.Bench;

/// <summary>The headless benchmark's driver inside the real headless host loop, with a scripted pilot.</summary>
[Trait("Category", "Slow")]
[Collection("Process environment")]
public sealed class HeadlessBenchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share saved progress.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-bench-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that saved nothing leaves no folder to delete; other failures still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Finishes after a fixed number of frames, and remembers which scene it was stepped in.</summary>
    private sealed class CountedRun(GameRuntime runtime, int frames, List<string> seen) : ILevelRun
    {
        private int _steps;
        public bool Finished => _steps >= frames;

        public void Step()
        {
            // The post-increment makes only the first step record, so each run adds one name.
            if (_steps++ == 0) seen.Add(runtime.Scenes.ActiveSceneName);
        }
    }

    [Fact]
    public void PlaysEveryLevelInOrderAndCountsGameTime()
    {
        var seen = new List<string>();
        HeadlessBench? bench = null;
        var hooks = new HostHooks
        {
            DriverFor = rt => bench = new HeadlessBench(rt, (r, level) => new CountedRun(r, 10 * level, seen)),
        };
        var o = new DesktopOptions { Headless = true, Scene = "MainMenu", DataDir = _dir, NoAds = true };
        var code = GameHost.Run(o, new StringWriter(), new StringWriter(), hooks);

        Assert.Equal(0, code);
        Assert.Equal(Enumerable.Range(1, LevelTable.BuiltIn.Count).Select(n => "Level" + n), seen);
        Assert.Equal(LevelTable.BuiltIn.Count, bench!.LevelsPlayed);
        // Each level: its pilot's frames plus the frames of loading it; never less than the pilot played.
        var played = Enumerable.Range(1, LevelTable.BuiltIn.Count).Sum(l => 10 * l) / 60.0;
        // With 13 levels the pilots play 10 + 20 + ... + 130 = 910 frames, about 15.17 s; loading
        // may add five frames a level, 65 in all.
        Assert.InRange(bench.GameSeconds, played, played + 13 * 5 / 60.0);
        Assert.True(bench.WallSeconds > 0);
    }

    [Fact]
    public void LevelWithoutAnEndIsLeftAfterItsTimeLimit()
    {
        // Level 2's pilot practically never finishes, so only the bench's own time limit can move
        // the run on to level 3.
        var seen = new List<string>();
        HeadlessBench? bench = null;
        var hooks = new HostHooks
        {
            DriverFor = rt => bench = new HeadlessBench(rt, (r, level) => new CountedRun(r, level == 2 ? int.MaxValue : 1, seen)),
        };
        var o = new DesktopOptions { Headless = true, Scene = "MainMenu", DataDir = _dir, NoAds = true };
        Assert.Equal(0, GameHost.Run(o, new StringWriter(), new StringWriter(), hooks));
        Assert.Equal(LevelTable.BuiltIn.Count, seen.Count);
        Assert.InRange(bench!.GameSeconds, HeadlessBench.MaxSecondsPerLevel, HeadlessBench.MaxSecondsPerLevel + 13);
    }
}
