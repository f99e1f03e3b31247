/*
 * Pins down how the runtime clock turns a measured frame time into real and game time: clamp
 * first, then scale, then add up. Each test steps a world with chosen frame times and reads the
 * clock afterwards, or from inside a script hook where the moment within the frame matters.
 * Starting a world counts no frame, so the first Step is frame 1.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class TimeTests
{
    /// <summary>
    /// The scale is halved in EveryFrame of frame 3, yet AfterEveryFrame of that same frame still
    /// sees 0.1; frame 4 is the first with 0.05. Game time is therefore 3 * 0.1 + 0.05 = 0.35,
    /// against 0.4 of real time.
    /// </summary>
    [Fact]
    public void A_time_scale_change_inside_a_frame_applies_from_the_next_frame()
    {
        var seen = new List<(long Frame, double Dt)>();
        var w = TestWorld.With((s, j) =>
        {
            var r = s.CreateObject("A").AddRec(j);
            r.Act = (rec, h) =>
            {
                if (h == "EveryFrame" && rec.Clock.FrameCount == 3) rec.Clock.TimeScale = 0.5;
                if (h == "AfterEveryFrame") seen.Add((rec.Clock.FrameCount, rec.Clock.DeltaTime));
            };
        });
        w.Step(4, 0.1);
        Assert.Equal(new[] { 0.1, 0.1, 0.1, 0.05 }, seen.Select(x => Math.Round(x.Dt, 9)));
        Assert.Equal(0.35, w.Runtime.Time.Time, 9);
        Assert.Equal(0.4, w.Runtime.Time.RealTime, 9);
    }

    /// <summary>
    /// Ten frames of 0.05 s give 0.5 s of real time in every row. A scale of -1 reads back as 0, so
    /// game time stands still and cannot run backwards.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(0.0, 0.0)]
    [InlineData(2.0, 2.0)]
    [InlineData(-1.0, 0.0)] // never below 0
    public void Game_time_is_the_sum_of_scaled_frame_times_and_real_time_is_unscaled(double scale, double expectedScale)
    {
        var w = TestWorld.With((_, _) => { });
        w.Runtime.Time.TimeScale = scale;
        w.Step(10, 0.05);
        var t = w.Runtime.Time;
        Assert.Equal(expectedScale, t.TimeScale);
        Assert.Equal(0.5 * expectedScale, t.Time, 9);
        Assert.Equal(0.05 * expectedScale, t.DeltaTime, 9);
        Assert.Equal(0.5, t.RealTime, 9);
        Assert.Equal(0.05, t.RealDeltaTime, 9);
        Assert.Equal(10, t.FrameCount);
    }

    /// <summary>
    /// The scale of 0.5 shows the order of the steps: a measured 1.0 is cut to 0.333 and then
    /// halved to 0.1665. Scaling first would give 0.5, cut to 0.333. A negative measurement counts
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.333, 0.333)]
    [InlineData(0.333, 0.333, 0.333)]
    [InlineData(0.2, 0.333, 0.2)]
    [InlineData(5.0, 0.5, 0.5)]   // the clamp is configurable
    [InlineData(-0.1, 0.333, 0.0)]
    public void The_real_frame_time_is_clamped(double measured, double max, double used)
    {
        var w = TestWorld.With((_, _) => { });
        w.Runtime.Time.MaxFrameTime = max;
        w.Runtime.Time.TimeScale = 0.5;
        w.Step(1, measured);
        Assert.Equal(used, w.Runtime.Time.RealDeltaTime, 9);
        Assert.Equal(used * 0.5, w.Runtime.Time.DeltaTime, 9);
    }

    [Fact]
    public void Time_scale_and_game_time_survive_a_scene_load()
    {
        var w = new TestWorld();
        w.Scene("A", s => s.CreateObject("a").AddRec(w.J));
        w.Scene("B", s => s.CreateObject("b").AddRec(w.J));
        w.Start();
        w.Step(10, 0.1);
        w.Runtime.Time.TimeScale = 0;
        w.Runtime.Scenes.LoadScene("B");
        // This step completes the load, and at scale 0 it adds no game time, so the clock still
        // reads the 1.0 s gathered in scene A.
        w.Step();
        Assert.Equal("B", w.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, w.Runtime.Time.TimeScale);
        Assert.Equal(1.0, w.Runtime.Time.Time, 9);
        w.Runtime.Time.TimeScale = 1;
        w.Step(1, 0.1);
        Assert.Equal(1.1, w.Runtime.Time.Time, 9);
    }

    [Fact]
    public void The_local_date_comes_from_a_replaceable_clock()
    {
        var w = TestWorld.With((_, _) => { });
        var when = new DateTime(2031, 2, 3, 4, 5, 6);
        w.Runtime.Time.LocalNowSource = () => when;
        Assert.Equal(when, w.Runtime.Time.LocalNow);
    }
}
