using DogPatrol.Engine;

namespace DogPatrol.Desktop.Bench;

/// <summary>Who plays the levels the benchmarks measure.</summary>
internal static class BenchPilots
{
    public static IBenchPilot? ForLevel(GameRuntime runtime, int level) => null;

    public static ILevelRun? LevelsInOrder(GameRuntime runtime, int level) => null;
}
