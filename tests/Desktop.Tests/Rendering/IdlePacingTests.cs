using DogPatrol.Desktop.Rendering;

namespace DogPatrol.Desktop.Tests.Rendering;

public sealed class IdlePacingTests
{
    // (use, minimised, final, seconds since the last present, exposed since) -> skipped
    public static TheoryData<string, bool, bool, double, bool, bool> Cases => new()
    {
        // A still screen already on show is left alone...
        { "Reuse", false, false, 0.1, false, true },
        // ...but shown again after a while, in case something drew over it,
        { "Reuse", false, false, IdlePacing.RefreshSeconds, false, false },
        // and at once when the window came back.
        { "Reuse", false, false, 0.1, true, false },
        // A frame that changed, or is being kept, is always presented.
        { "Draw", false, false, 0.1, false, false },
        { "DrawAndKeep", false, false, 0.1, false, false },
        // Minimised, nothing is presented, changed or not.
        { "Draw", true, false, 5, true, true },
        // The last frame of a run is presented (its screenshot is of the screen).
        { "Reuse", false, true, 0.1, false, false },
        { "Draw", true, true, 0.1, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StillFramesAreNotPresentedAgain(string use, bool minimised, bool final, double sincePresent, bool exposed, bool skipped)
    {
        var pacing = new IdlePacing(60);
        pacing.Presented();
        if (exposed) pacing.Exposed();
        Assert.Equal(skipped, pacing.Skip(Enum.Parse<FrameUse>(use), minimised, final, now: 100 + sincePresent, lastPresented: 100));
    }

    [Fact]
    public void TheFirstFrameIsPresentedEvenWhenItIsAKeptCopy()
    {
        var pacing = new IdlePacing(60);
        Assert.False(pacing.Skip(FrameUse.Reuse, false, false, 0.1, 0));
        pacing.Presented();
        Assert.True(pacing.Skip(FrameUse.Reuse, false, false, 0.2, 0));
    }

    [Fact]
    public void AnUncappedWindowPresentsEveryFrame()
    {
        // Uncapped runs measure frame costs: skipping frames there would measure nothing.
        var pacing = new IdlePacing(0);
        pacing.Presented();
        Assert.False(pacing.Skip(FrameUse.Reuse, false, false, 0.1, 0));
        Assert.False(pacing.Skip(FrameUse.Draw, true, false, 0.1, 0));
    }

    [Theory]
    [InlineData(60, false, 1 / 60.0)]
    [InlineData(30, false, 1 / 30.0)]
    [InlineData(60, true, 1.0 / IdlePacing.MinimisedFramesPerSecond)]
    [InlineData(5, true, 1 / 5.0)]
    public void SkippedFramesKeepTheFrameRate(int fps, bool minimised, double period) =>
        Assert.Equal(period, new IdlePacing(fps).Period(minimised), 9);
}
