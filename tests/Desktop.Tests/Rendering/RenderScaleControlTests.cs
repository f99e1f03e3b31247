using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

public class RenderScaleControlTests
{
    /// <summary>
    /// Plays frames whose drawing costs fixed + pixels × scale² milliseconds (a frame's part that does not grow
    /// with the view, and the part that does), with a little repeatable jitter; returns the scale at the end.
    /// </summary>
    private static float Run(RenderScaleControl c, int frames, double fixedMs, double pixelMs, double jitterMs = 0.3, int seed = 1, double copyMs = 0)
    {
        var random = new Random(seed);
        for (var i = 0; i < frames; i++)
        {
            var s = c.ScaleFor(RenderScale.Auto);
            // Below 100 % the smaller picture is copied up to the window's size: copyMs more.
            var ms = fixedMs + pixelMs * s * s + (s < 1 ? copyMs : 0) + jitterMs * random.NextDouble();
            // Capped at 60 a second: a frame that is on time lasts a frame's time.
            c.Add(ms / 1000, Math.Max(ms / 1000 + 0.001, RenderScaleControl.Budget));
        }
        return c.ScaleFor(RenderScale.Auto);
    }

    [Theory]
    // fixed ms, pixel ms at 100 %, the scale it settles at, how many changes that takes
    [InlineData(3, 6, 1f, 0)]           // fits: stays at the window's pixels
    [InlineData(4, 12, 0.875f, 1)]      // 16 ms at 100 %: one step down is enough
    [InlineData(4, 30, 0.5f, 4)]        // 34 ms: all the way down
    [InlineData(9, 40, 0.5f, 4)]        // does not fit even at the lowest step: stays there
    public void AutoStepsDownOnlyAsFarAsFramesNeedAndStaysThere(double fixedMs, double pixelMs, float settled, int changes)
    {
        var c = new RenderScaleControl();
        Assert.Equal(settled, Run(c, 6000, fixedMs, pixelMs));
        Assert.Equal(changes, c.Changes);
    }

    [Fact]
    public void WhenTheLoadGoesAwayAutoClimbsBackToTheWindowsPixels()
    {
        var c = new RenderScaleControl();
        Assert.Equal(0.5f, Run(c, 600, 4, 30));
        Assert.Equal(1f, Run(c, 3000, 2, 6));
        Assert.Equal(8, c.Changes);
    }

    // Where the copy up to the window's size costs what the pixels saved (a frame bound by presenting, not drawing),
    // a lower step is no help: it is undone, and tried again ever more rarely.
    [Fact]
    public void AStepDownThatBuysNothingIsUndoneAndRarelyTriedAgain()
    {
        var c = new RenderScaleControl();
        var atFull = 0;
        for (var i = 0; i < 12000; i++)
        {
            if (Run(c, 1, 14, 4, copyMs: 4) == 1f) atFull++;
        }
        Assert.Equal(1f, c.ScaleFor(RenderScale.Auto));
        Assert.True(atFull > 11000, $"{atFull} of 12000 frames at 100 %");
        // Tried at 0, then after 20, 40, 80 and 160 s at most: a handful of changes in three minutes.
        Assert.InRange(c.Changes, 2, 10);
    }

    [Fact]
    public void ASlowFrameNowAndThenIsNotAReasonToStepDown()
    {
        var c = new RenderScaleControl();
        for (var i = 0; i < 3000; i++)
        {
            var ms = i % 40 == 0 ? 45 : 9;
            c.Add(ms / 1000.0, Math.Max(ms / 1000.0, RenderScaleControl.Budget));
        }
        Assert.Equal(1f, c.ScaleFor(RenderScale.Auto));
        Assert.Equal(0, c.Changes);
    }

    // A load that swings across the line between two steps must not make the view jump back and forth with it.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ALoadNearTheLineDoesNotMakeItSwing(int seed)
    {
        var c = new RenderScaleControl();
        Run(c, 12000, 3, 10.5, jitterMs: 2.5, seed);
        Assert.InRange(c.Changes, 1, 3);
    }

    [Fact]
    public void TheFixedChoicesIgnoreTheFrames()
    {
        var c = new RenderScaleControl();
        Run(c, 600, 4, 30);
        Assert.Equal(1f, c.ScaleFor(RenderScale.Full));
        Assert.Equal(0.75f, c.ScaleFor(RenderScale.ThreeQuarters));
        c.Reset();
        Assert.Equal(1f, c.ScaleFor(RenderScale.Auto));
    }
}
