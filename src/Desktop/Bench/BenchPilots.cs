using DogPatrol.Desktop.Autoplay;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Bench;

/// <summary>Who plays the levels the benchmarks measure: the autopilot, one level at a time, leaving the run to the benchmark.</summary>
internal static class BenchPilots
{
    public static IBenchPilot? ForLevel(GameRuntime runtime, int level) => new LevelPilotRun(runtime, level);

    public static ILevelRun? LevelsInOrder(GameRuntime runtime, int level) => new LevelPilotRun(runtime, level);

    private sealed class LevelPilotRun : IBenchPilot, ILevelRun
    {
        private readonly Autopilot _pilot;

        public LevelPilotRun(GameRuntime runtime, int level) =>
            _pilot = new Autopilot(runtime, new[] { level }) { QuitWhenDone = false };

        public bool Playing => _pilot.Playing;
        public bool Finished => _pilot.Finished;

        public void Step()
        {
            _pilot.BeforeFrame();
            _pilot.AfterFrame();
        }
    }
}
