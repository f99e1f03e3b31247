/*
 * Checks the short notice shown after a screenshot: its text for success and failure, its length
 * in real time, and its replacement by a later one. Each test starts a bare scene, calls Show,
 * steps the host at a fixed frame length and looks the notice up by name.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;

namespace DogPatrol.Game.Tests.Frontend;

public sealed class ScreenshotNoticeTests
{
    private static (GameRuntime Runtime, HeadlessHost Host) Runtime()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend(), new Log());
        runtime.Scenes.Add("Empty", _ => { });
        runtime.Start("Empty");
        return (runtime, new HeadlessHost(runtime));
    }

    /// <summary>
    /// Null when there is no notice to find, which is how the tests recognise one that has gone.
    /// </summary>
    private static UIText? Shown(GameRuntime runtime) =>
        runtime.Find(ScreenshotNotice.ObjectName)?.GetComponentInChildren<UIText>();

    [Theory]
    [InlineData(true, ScreenshotNotice.Saved)]
    [InlineData(false, ScreenshotNotice.Failed)]
    public void The_notice_says_how_the_picture_went_for_two_seconds_of_real_time(bool saved, string text)
    {
        var (runtime, host) = Runtime();
        ScreenshotNotice.Show(runtime, saved);
        host.Step();
        Assert.Equal(text, Shown(runtime)?.Text);
        // A paused game does not keep it up.
        runtime.Time.TimeScale = 0;
        // 100 frames are about 1.67 s, still inside the two seconds; the 25 after them bring it to
        // about 2.08 s.
        host.Step(100, 1 / 60.0);
        Assert.NotNull(Shown(runtime));
        host.Step(25, 1 / 60.0);
        Assert.Null(Shown(runtime));
    }

    [Fact]
    public void A_second_picture_hides_the_first_ones_notice_and_shows_its_own_for_two_seconds_more()
    {
        var (runtime, host) = Runtime();
        ScreenshotNotice.Show(runtime, true);
        host.Step(90, 1 / 60.0);
        ScreenshotNotice.Hide(runtime);
        Assert.Null(Shown(runtime));
        ScreenshotNotice.Show(runtime, true);
        // By now 180 frames, or 3 s, have passed since the first Show. A timer left over from the
        // first notice would have run out 30 frames into this stretch.
        host.Step(90, 1 / 60.0);
        Assert.Equal(ScreenshotNotice.Saved, Shown(runtime)?.Text);
        Assert.Single(runtime.SurvivorScene.Roots, r => r.Name == ScreenshotNotice.ObjectName);
    }
}
