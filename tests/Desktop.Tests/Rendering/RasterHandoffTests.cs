using DogPatrol.Desktop.Rendering;

namespace DogPatrol.Desktop.Tests.Rendering;

public class RasterHandoffTests
{
    /// <summary>
    /// Plays frames that cost cost[step] milliseconds at the step they are drawn at, ±10 % of repeatable jitter and
    /// now and then a frame three times as long; returns how many frames were drawn at each step.
    /// </summary>
    private static int[] Run(FrameTimeChoice h, int frames, double[] cost, int seed = 1)
    {
        var random = new Random(seed);
        var at = new int[h.StepCount];
        for (var i = 0; i < frames; i++)
        {
            at[h.Current]++;
            var ms = cost[h.Current] * (0.9 + 0.2 * random.NextDouble()) * (i % 47 == 0 ? 3 : 1);
            h.Add(ms / 1000);
        }
        return at;
    }

    [Theory]
    // cost per frame at each step (ms), the step it settles at
    [InlineData(new[] { 4.0, 3.6, 3.3 }, 2)]  // idle machine: every flush pays
    [InlineData(new[] { 4.0, 3.6, 3.8 }, 1)]  // one flush pays, slicing does not
    [InlineData(new[] { 8.0, 9.0, 11.5 }, 0)] // busy machine: each flush costs
    [InlineData(new[] { 4.0, 4.0, 4.0 }, 0)]  // a tie (a capped frame rate): the fewest flushes
    public void SettlesOnTheQuickestStep(double[] cost, int settled)
    {
        var h = new RasterHandoff();
        Run(h, 6000, cost);
        var at = Run(h, 4000, cost, seed: 2);
        Assert.Equal(settled, h.Chosen);
        // Once settled, trials of the neighbours take a small share of the frames.
        Assert.True(at[settled] > 3600, $"{at[settled]} of 4000 frames at step {settled}");
    }

    // The world's picture put back by a memory copy (0) or by sampling (1), as measured at dog selection: sampling
    // on an idle machine, the memory copy on a busy one or with four render threads, and on a tie the memory copy,
    // which takes a third of the processor time.
    [Theory]
    [InlineData(1.37, 1.16, 1)]
    [InlineData(1.40, 2.20, 0)]
    [InlineData(1.20, 1.20, 0)]
    public void TheWorldsPictureIsPutBackTheQuickerWay(double memory, double sampled, int settled)
    {
        var choice = new WorldPicture().Copy;
        Run(choice, 3000, new[] { memory, sampled });
        var at = Run(choice, 3000, new[] { memory, sampled }, seed: 2);
        Assert.Equal(settled, choice.Chosen);
        Assert.True(at[settled] > 2600, $"{at[settled]} of 3000 frames the chosen way");
    }

    // A machine that gets busy: the choice follows it within a few hundred frames, and back when it is idle again.
    [Fact]
    public void TheCopyFollowsTheMachine()
    {
        var choice = new WorldPicture().Copy;
        Run(choice, 2000, new[] { 1.37, 1.16 });
        Assert.Equal(1, choice.Chosen);
        Run(choice, 600, new[] { 1.5, 2.3 });
        Assert.Equal(0, choice.Chosen);
        Run(choice, 2000, new[] { 1.37, 1.16 });
        Assert.Equal(1, choice.Chosen);
    }

    // Two steps within a couple of per cent of each other: it may go back and forth between them, but the frames
    // cost what the quicker one does, give or take a per cent.
    [Fact]
    public void BetweenNearlyEqualStepsTheFramesCostWhatTheQuickerDoes()
    {
        var cost = new[] { 4.0, 3.6, 3.55 };
        var h = new RasterHandoff();
        Run(h, 6000, cost);
        var at = Run(h, 4000, cost, seed: 2);
        var mean = Enumerable.Range(0, RasterHandoff.Steps).Sum(s => at[s] * cost[s]) / 4000;
        Assert.InRange(mean, 3.55, 3.55 * 1.02);
    }

    [Fact]
    public void ALosingTrialIsTriedEverMoreRarely()
    {
        var h = new RasterHandoff();
        var early = Run(h, 1000, new[] { 8.0, 10.0, 12.0 });
        var late = Run(h, 4000, new[] { 8.0, 10.0, 12.0 }, seed: 3);
        Assert.Equal(0, h.Changes);
        Assert.True(early[1] > 100, $"{early[1]} of the first 1000 frames tried one flush");
        // At most one block in every LongestUpWait + 1 once backed off, and a block or two more on the way there.
        Assert.True(late[1] <= 4000 / (RasterHandoff.LongestUpWait + 1) * RasterHandoff.BlockFrames + 3 * RasterHandoff.BlockFrames,
            $"{late[1]} of 4000 later frames tried one flush");
    }

    [Fact]
    public void FollowsTheMachineAsItGetsBusyAndIdleAgain()
    {
        var idle = new[] { 4.0, 3.6, 3.3 };
        var busy = new[] { 8.0, 9.0, 11.5 };
        var h = new RasterHandoff();
        Run(h, 4000, idle);
        Assert.Equal(2, h.Chosen);
        // Within a few seconds of frames back to no flush...
        Run(h, 3000, busy, seed: 4);
        Assert.Equal(0, h.Chosen);
        // ...and up again once the machine is idle.
        Run(h, 3000, idle, seed: 5);
        Assert.Equal(2, h.Chosen);
        Assert.True(h.Changes <= 8, $"{h.Changes} changes");
    }

    [Fact]
    public void EachStepFlushesAsNamed()
    {
        var h = new RasterHandoff();
        Assert.Equal((0, false, 0), (h.Current, h.AfterOpaque, h.FlushTriangles));
        Run(h, 4000, new[] { 4.0, 3.6, 3.3 });
        Assert.Equal((2, true, RasterHandoff.SliceTriangles), (h.Current, h.AfterOpaque, h.FlushTriangles));
    }
}
