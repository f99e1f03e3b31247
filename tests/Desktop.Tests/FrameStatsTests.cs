using DogPatrol.Desktop.Hosting;
namespace DogPatrol.Desktop.Tests;

public class FrameStatsTests
{
    public static TheoryData<double[], double, double> Frames => new()
    {
        // 95 frames of 5 ms and 5 of 40 ms: the 95th is still a 5 ms frame, the 96th a slow one.
        { Enumerable.Repeat(0.005, 95).Concat(Enumerable.Repeat(0.040, 5)).ToArray(), 0.95, 0.005 },
        { Enumerable.Repeat(0.005, 94).Concat(Enumerable.Repeat(0.040, 6)).ToArray(), 0.95, 0.040 },
        // A frame longer than the bins reach counts in the last one.
        { [0.001, 9.0], 1.0, 0.5 },
        { [0.0123], 0.5, 0.0123 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void PercentilesComeFromTheBinsWithinOneBinWidth(double[] frames, double fraction, double expected)
    {
        var stats = new FrameStats();
        foreach (var f in frames) stats.Add(0, f, 1);
        Assert.InRange(stats.Percentile(fraction), expected - FrameStats.BinSeconds, expected + FrameStats.BinSeconds * 1.001);
    }

    [Fact]
    public void AddingFramesAllocatesNothing()
    {
        var stats = new FrameStats();
        stats.Add(0, 0.004, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100_000; i++) stats.Add(0.001, 0.004 + i % 7 * 0.001, 20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains("100001 frames", stats.Describe(100_001), StringComparison.Ordinal);
    }
}
