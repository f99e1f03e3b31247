/*
 * Pins down how a PathMover carries an object along its waypoints: timing, repeat modes, events,
 * pausing, stopping, heading, parent space and outside pushes. Tests build a scene in the
 * PathWorld callback, advance it by frame count with Step or to a time with RunTo, then compare
 * position and state with values worked out by hand. Some scenes place a PositionRecorder before
 * the mover to see what an every-frame hook sees. Order within a frame matters throughout: the
 * start pass puts movers at their path's start, hooks run next, and movement comes last.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Packages.Tests.Paths;

public sealed class PathMoverTests
{
    private static readonly Vector3 O = Vector3.Zero;

    /// <summary>
    /// Tolerance applies to the straight-line distance between the points. It absorbs float
    /// rounding from many small steps; where a position must be exact, tests use Assert.Equal
    /// instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Arrival is start delay plus length / speed plus one ease time: 10 / 2.5 + 0.75 = 4.75. In
    /// the last row the 1 s ramps shrink to 1 / 5 = 0.2 s each, covering 0.5 units apiece at an
    /// average speed of 2.5, so the trip takes 0.4 s.
    /// </summary>
    public static TheoryData<Vector3[], float, float, float, double, double> Journeys => new()
    {
        // points, speed, start delay, ease time, frame time, expected arrival (s)
        { new[] { O, new Vector3(10, 0, 0) }, 5, 0, 0, 1 / 60.0, 2.0 },
        { new[] { O, new Vector3(3, 0, 0), new Vector3(3, 0, 4) }, 7, 0, 0, 0.1, 1.0 },
        { new[] { O, new Vector3(0, 6, 8) }, 2.5f, 0.75f, 0, 1 / 30.0, 4.75 },
        // Speeding up and slowing down for half a second each adds half a second to the trip.
        { new[] { O, new Vector3(10, 0, 0) }, 5, 0, 0.5f, 1 / 60.0, 2.5 },
        // Too short to reach full speed: the ramps shrink and it is all speeding up and slowing down.
        { new[] { O, new Vector3(1, 0, 0) }, 5, 0, 1f, 0.01, 0.4 },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void A_once_path_takes_its_length_over_speed_and_ends_exactly_on_its_last_point(
        Vector3[] points, float speed, float delay, float ease, double dt, double arrival)
    {
        // The callback passed to PathWorld assigns this before the constructor returns, so
        // handlers can be attached below before any frame has run.
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Walker", speed, points);
            mover.StartDelay = delay;
            mover.EaseTime = ease;
        });
        var arrivals = 0;
        mover.Arrived += _ => arrivals++;

        // Stopping one and a half frames early keeps clear of the arrival frame even when adding
        // up frame times rounds a little.
        w.RunTo(arrival - dt * 1.5, dt);
        Assert.True(mover.IsUnderWay, $"ended early at {w.Time}");
        Assert.NotEqual(points[^1], mover.Transform.Position);

        w.RunTo(arrival, dt);
        Assert.False(mover.IsUnderWay, $"still under way at {w.Time}");
        Assert.Equal(PathMoverState.Ended, mover.State);
        // Exact equality is meant: the last step must land on the point itself, neither past it
        // nor a rounding error short.
        Assert.Equal(points[^1], mover.Transform.Position);

        // Frames after the end must neither move the object nor raise Arrived a second time.
        w.Step(120, dt);
        Assert.Equal(points[^1], mover.Transform.Position);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void Easing_starts_slowly_and_reaches_full_speed_after_the_ramp()
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Walker", 5, O, new Vector3(10, 0, 0));
            mover.EaseTime = 0.5f;
        });
        // With a ramp r of 0.5 s and speed 5, the distance at 0.25 s is 5 × 0.0625 / 1 = 0.3125.
        w.RunTo(0.25, 0.05);
        // Half-way up the ramp: v t² / 2r.
        Assert.Equal(5 * 0.25f * 0.25f / (2 * 0.5f), mover.Transform.Position.X, 3);
        w.RunTo(1.0, 0.05);
        // The whole ramp covers 5 × 0.5 / 2 = 1.25 units and the next half second at full speed
        // 2.5, which makes 3.75.
        Assert.Equal(5 * 0.5f / 2 + 5 * 0.5f, mover.Transform.Position.X, 3);
    }

    /// <summary>
    /// At speed 10, distance is ten times the time. On the open 10-unit path 1.25 s gives 12.5:
    /// Loop jumps to the start and is at 2.5, PingPong turns back and is at 7.5, Once stays at 10.
    /// On the closed square 4.5 s gives 45: Loop is 5 along the first side, while PingPong is 5
    /// back along the closing side.
    /// </summary>
    public static TheoryData<bool, PathMoveMode, double, Vector3, bool> Repeats => new()
    {
        // closed path, mode, time, expected position, still under way
        { false, PathMoveMode.Loop, 1.25, new Vector3(2.5f, 0, 0), true },
        { false, PathMoveMode.Loop, 3.5, new Vector3(5, 0, 0), true },
        { false, PathMoveMode.PingPong, 1.25, new Vector3(7.5f, 0, 0), true },
        { false, PathMoveMode.PingPong, 2.25, new Vector3(2.5f, 0, 0), true },
        { false, PathMoveMode.Once, 1.25, new Vector3(10, 0, 0), false },
        // The square below is 40 long; closed, its last side runs back to the first corner.
        { true, PathMoveMode.Once, 3.5, new Vector3(0, 0, 5), true },
        { true, PathMoveMode.Once, 4.2, new Vector3(0, 0, 0), false },
        { true, PathMoveMode.Loop, 4.5, new Vector3(5, 0, 0), true },
        { true, PathMoveMode.PingPong, 4.5, new Vector3(0, 0, 5), true },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void Loops_wrap_and_ping_pong_turns_round(bool closed, PathMoveMode mode, double time, Vector3 expected, bool underWay)
    {
        var points = closed
            ? new[] { O, new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) }
            : new[] { O, new Vector3(10, 0, 0) };
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Walker", 10, points);
            // Path.Loop closes the shape by adding a side from the last point to the first; Mode
            // decides what happens at the end. They are independent, so the table combines them.
            mover.Path!.Loop = closed;
            mover.Mode = mode;
        });
        w.RunTo(time, 0.05);
        Near(expected, mover.Transform.Position);
        Assert.Equal(underWay, mover.IsUnderWay);
    }

    /// <summary>
    /// Index 0 is not reported at the start, nor when an open loop jumps back to it. It is reported
    /// when the mover travels to it, on the way back in PingPong or along the closing side of a
    /// closed loop.
    /// </summary>
    public static TheoryData<PathMoveMode, bool, int[]> WaypointOrders => new()
    {
        { PathMoveMode.Once, false, new[] { 1, 2 } },
        { PathMoveMode.PingPong, false, new[] { 1, 2, 1, 0, 1, 2 } },
        { PathMoveMode.Loop, false, new[] { 1, 2, 1, 2, 1, 2 } },
        { PathMoveMode.Loop, true, new[] { 1, 2, 0, 1, 2, 0 } },
    };

    [Theory]
    [MemberData(nameof(WaypointOrders))]
    public void Waypoints_are_reported_as_they_are_passed(PathMoveMode mode, bool closed, int[] expected)
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Walker", 4, O, new Vector3(4, 0, 0), new Vector3(4, 0, 4));
            mover.Path!.Loop = closed;
            mover.Mode = mode;
        });
        var passed = new List<int>();
        var arrivals = 0;
        mover.WaypointReached += (_, i) => passed.Add(i);
        mover.Arrived += _ => arrivals++;
        // Long frames make several waypoints go by in one frame.
        w.Step(600, 0.3);
        // Repeating modes go on reporting for all 600 frames, so only the head of the list is
        // compared.
        Assert.Equal(expected, passed.Take(expected.Length));
        // Arrived belongs to Once alone; a repeating mover never finishes, however many times it
        // passes the last point.
        Assert.Equal(mode == PathMoveMode.Once ? 1 : 0, arrivals);
    }

    [Fact]
    public void A_start_delay_counts_as_under_way_and_waits_at_the_start()
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Walker", 10, new Vector3(1, 0, 0), new Vector3(11, 0, 0));
            mover.StartDelay = 0.5f;
        });
        w.RunTo(0.25, 0.05);
        Assert.True(mover.IsUnderWay);
        Assert.Equal(PathMoverState.Delaying, mover.State);
        Assert.Equal(new Vector3(1, 0, 0), mover.Transform.Position);
        // Half of the first second goes on the delay, leaving 0.5 s at speed 10, so the mover is 5
        // units on from x = 1.
        w.RunTo(1.0, 0.05);
        Near(new Vector3(6, 0, 0), mover.Transform.Position);
        w.RunTo(1.5, 0.05);
        Assert.False(mover.IsUnderWay);
    }

    [Fact]
    public void Stop_ends_the_movement_and_leaves_the_object_where_it_is_even_when_moved_away()
    {
        PathMover mover = null!;
        var w = new PathWorld(s => mover = PathWorld.AddMover(s, "Walker", 10, O, new Vector3(10, 0, 0)));
        var arrivals = 0;
        mover.Arrived += _ => arrivals++;
        w.RunTo(0.5, 0.05);
        mover.Stop();
        Assert.False(mover.IsUnderWay);
        // The catch pins the prisoner elsewhere right after stopping him: the mover must not pull him back.
        mover.Transform.Position = new Vector3(3, 3, 3);
        // Sixty frames are 3 s, far more than the path needed, so a mover that was still active
        // would have overwritten the position.
        w.Step(60, 0.05);
        Assert.Equal(new Vector3(3, 3, 3), mover.Transform.Position);
        // Switching a stopped mover off and on again does not start it anew.
        mover.Enabled = false;
        mover.Enabled = true;
        w.Step(10, 0.05);
        // Switching on begins a mover that has never run and resumes a paused one, but a stopped
        // mover has to stay stopped.
        Assert.False(mover.IsUnderWay);
        Assert.Equal(new Vector3(3, 3, 3), mover.Transform.Position);
        // Stop is not an arrival, so code waiting on Arrived hears nothing when a mover is
        // stopped.
        Assert.Equal(0, arrivals);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Off_or_hidden_pauses_in_place_still_under_way_and_on_resumes(bool hideObject)
    {
        PathMover mover = null!;
        var w = new PathWorld(s => mover = PathWorld.AddMover(s, "Walker", 10, O, new Vector3(10, 0, 0)));
        w.RunTo(0.5, 0.05);
        if (hideObject) mover.GameObject.SetActive(false); else mover.Enabled = false;
        var pausedAt = mover.Transform.Position;
        Near(new Vector3(5, 0, 0), pausedAt);

        w.RunTo(1.5, 0.05);
        Assert.Equal(pausedAt, mover.Transform.Position);
        // A paused mover reports both IsUnderWay and IsPaused, so code waiting for the movement to
        // end must not take a pause for the end.
        Assert.True(mover.IsUnderWay);
        Assert.True(mover.IsPaused);

        if (hideObject) mover.GameObject.SetActive(true); else mover.Enabled = true;
        // The second spent paused does not count: 0.5 s before it and 0.25 s after it give 7.5
        // units.
        w.RunTo(1.75, 0.05);
        Near(new Vector3(7.5f, 0, 0), mover.Transform.Position);
        w.RunTo(2.0, 0.05);
        Assert.False(mover.IsUnderWay);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.Position);
    }

    [Fact]
    public void Off_at_scene_start_it_waits_where_it_stands_and_switched_on_begins_at_the_paths_start()
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Runner", 10, new Vector3(0, 0, 20), new Vector3(0, 0, 30));
            mover.Enabled = false;
        });
        w.RunTo(1.0, 0.05);
        // The object stands well away from its path, so a mover that jumped to its start while
        // switched off would show here.
        Assert.Equal(new Vector3(-50, 0, -50), mover.Transform.Position);
        Assert.Equal(PathMoverState.Idle, mover.State);
        Assert.False(mover.IsUnderWay);

        mover.Enabled = true;
        // No frame runs between switching on and these checks: on an active object a first
        // switch-on begins the movement at once and places the object at the path's start.
        Assert.True(mover.IsUnderWay);
        Assert.Equal(new Vector3(0, 0, 20), mover.Transform.Position);
        w.RunTo(1.5, 0.05);
        Near(new Vector3(0, 0, 25), mover.Transform.Position);
        w.RunTo(2.0, 0.05);
        Assert.False(mover.IsUnderWay);
    }

    [Fact]
    public void On_at_scene_start_it_is_under_way_at_the_paths_start_before_the_first_every_frame_hook()
    {
        PositionRecorder recorder = null!;
        var w = new PathWorld(s =>
        {
            // The watcher comes first in scene order, so nothing but the start pass can have moved the walker.
            recorder = s.CreateObject("Watch").AddComponent<PositionRecorder>();
            recorder.Target = "Walker";
            PathWorld.AddMover(s, "Walker", 6, new Vector3(2, 0, 0), new Vector3(2, 0, 12));
        });
        w.Step(2, 0.1);

        Assert.Equal(2, recorder.Seen.Count);
        // The hook in frame 1 already finds the walker at its path's start and under way, because
        // movement has not yet run in that frame.
        Assert.Equal((1L, new Vector3(2, 0, 0), true), recorder.Seen[0]);
        Assert.Equal(2L, recorder.Seen[1].Frame);
        // One movement step of 0.1 s at speed 6 lies between the two hooks, hence z = 0.6.
        Near(new Vector3(2, 0, 0.6f), recorder.Seen[1].Position);
        Assert.True(recorder.Seen[1].UnderWay);
    }

    [Fact]
    public void An_object_shown_later_begins_its_mover_at_the_next_start_pass()
    {
        PositionRecorder recorder = null!;
        var w = new PathWorld(s =>
        {
            recorder = s.CreateObject("Watch").AddComponent<PositionRecorder>();
            recorder.Target = "Walker";
            PathWorld.AddMover(s, "Walker", 6, new Vector3(2, 0, 0), new Vector3(2, 0, 12)).GameObject.SetActive(false);
        });
        w.Step(3, 0.1);
        Assert.All(recorder.Seen, seen => Assert.False(seen.UnderWay));

        w.Obj("Walker").SetActive(true);
        // Unlike setting Enabled on an active object, showing a hidden object whose mover never
        // began has no effect until the next frame's start pass.
        Assert.False(w.Mover("Walker").IsUnderWay);
        w.Step(1, 0.1);
        // Frame 4 is the first after showing the object, and its hook already finds the mover
        // placed and under way.
        Assert.Equal((4L, new Vector3(2, 0, 0), true), recorder.Seen[^1]);
    }

    [Fact]
    public void Nothing_moves_or_counts_down_while_the_time_scale_is_zero()
    {
        PathMover walker = null!, waiter = null!;
        var w = new PathWorld(s =>
        {
            walker = PathWorld.AddMover(s, "Walker", 10, O, new Vector3(10, 0, 0));
            waiter = PathWorld.AddMover(s, "Waiter", 10, O, new Vector3(0, 0, 10));
            waiter.StartDelay = 0.5f;
        });
        w.RunTo(0.25, 0.05);
        var at = walker.Transform.Position;
        // At this point the walker has gone 2.5 units and the waiter has used half of its 0.5 s
        // delay.
        w.Runtime.Time.TimeScale = 0;
        w.Step(100, 0.05);
        Assert.Equal(at, walker.Transform.Position);
        Assert.Equal(PathMoverState.Delaying, waiter.State);
        Assert.True(walker.IsUnderWay);

        w.Runtime.Time.TimeScale = 1;
        w.RunTo(0.75, 0.05);
        // The frozen frames add nothing: 0.75 s of scaled time takes the walker to 7.5, and the
        // waiter, free after 0.5 s, moves for 0.25 s and reaches 2.5.
        Near(new Vector3(7.5f, 0, 0), walker.Transform.Position);
        Near(new Vector3(0, 0, 2.5f), waiter.Transform.Position);
    }

    /// <summary>
    /// Yaw is measured from +z towards +x and reported from 0 up to 360, so travel along −x reads
    /// 270 and not −90.
    /// </summary>
    public static TheoryData<Vector3, float> Headings => new()
    {
        { new Vector3(0, 0, 10), 0 },
        { new Vector3(10, 0, 0), 90 },
        { new Vector3(0, 0, -10), 180 },
        { new Vector3(-10, 0, 0), 270 },
        { new Vector3(10, 0, 10), 45 },
        // Climbing does not tip the object: only its heading follows the path.
        { new Vector3(-10, 5, 10), 315 },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void Orient_to_path_faces_the_direction_of_travel(Vector3 end, float yaw)
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Walker", 5, O, end);
            mover.OrientToPath = true;
        });
        // The path is one straight line and no TurnRate is set; three frames are enough for the
        // heading to be reached.
        w.Step(3, 0.05);
        var e = mover.Transform.EulerAngles;
        Assert.Equal(yaw, e.Y, 2);
        Assert.Equal(0, e.X, 2);
        Assert.Equal(0, e.Z, 2);
    }

    [Fact]
    public void Orient_to_path_turns_at_its_rate_at_a_corner_and_about_turns_in_ping_pong()
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Walker", 1, O, new Vector3(0, 0, 1), new Vector3(10, 0, 1));
            mover.OrientToPath = true;
            mover.TurnRate = 90;
            mover.Mode = PathMoveMode.PingPong;
        });
        w.RunTo(1.0, 0.05);
        Assert.Equal(0, mover.Transform.EulerAngles.Y, 2);
        // The corner is reached at 1.0 s, so half a second at 90 degrees per second has turned the
        // object 45 degrees. It goes on travelling while it turns.
        w.RunTo(1.5, 0.05);
        Assert.Equal(45, mover.Transform.EulerAngles.Y, 1);
        w.RunTo(3.0, 0.05);
        Assert.Equal(90, mover.Transform.EulerAngles.Y, 1);
        // Past the far end, coming back along −x.
        w.RunTo(13.0, 0.05);
        // The path is 11 units long, so at speed 1 the turn-round comes at 11 s. Half a circle at
        // 90 degrees per second takes 2 s more, and heading 270 is reached just at 13 s.
        Assert.Equal(270, mover.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Local_space_follows_the_path_in_the_parents_space()
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            var parent = s.CreateObject("Platform");
            // The parent's offset makes the two spaces differ: a mover that took its points as
            // world positions would end up near x = 0 instead of 100.
            parent.Transform.Position = new Vector3(100, 0, 0);
            var child = parent.CreateChild("Rider");
            mover = child.AddComponent<PathMover>();
            mover.Path = new WaypointPath("ride", O, new Vector3(0, 0, 10));
            mover.Speed = 10;
            mover.Space = PathSpace.Local;
        });
        w.RunTo(0.5, 0.05);
        Near(new Vector3(100, 0, 5), mover.Transform.Position);
        Near(new Vector3(0, 0, 5), mover.Transform.LocalPosition);
    }

    [Fact]
    public void First_and_second_follow_the_order_on_the_object_and_switching_one_for_the_other_hands_over()
    {
        PathMover intro = null!, escape = null!;
        var w = new PathWorld(s =>
        {
            var prisoner = s.CreateObject("Prisoner");
            intro = prisoner.AddComponent<PathMover>();
            intro.Path = new WaypointPath("intro", O, new Vector3(0, 0, 100));
            intro.Speed = 2;
            // Another component stands between the two movers, so the lookups have to count movers
            // only, not places in the component list.
            prisoner.AddComponent<PositionRecorder>().Target = "Prisoner";
            escape = prisoner.AddComponent<PathMover>();
            escape.Path = new WaypointPath("escape", new Vector3(50, 0, 0), new Vector3(50, 0, 100));
            escape.Speed = 10;
            escape.Enabled = false;
        });
        var prisoner = w.Obj("Prisoner");
        Assert.Same(intro, PathMovers.First(prisoner));
        // The escape mover is switched off here and is still found, which is what lets a caller
        // switch it on.
        Assert.Same(escape, PathMovers.Second(prisoner));
        Assert.Same(escape, prisoner.SecondPathMover());
        // Nth counts from zero, so index 2 asks for a third mover and gives null, just as First
        // does on an object with none.
        Assert.Null(PathMovers.Nth(prisoner, 2));
        Assert.Equal(2, PathMovers.Count(prisoner));
        Assert.Null(PathMovers.First(w.Runtime.CreateObject("Nobody")));

        w.RunTo(1.0, 0.05);
        prisoner.FirstPathMover()!.Enabled = false;
        prisoner.SecondPathMover()!.Enabled = true;
        w.RunTo(2.0, 0.05);
        // The intro is paused, not over, so a watch waiting for its end keeps waiting.
        Assert.True(intro.IsUnderWay);
        Assert.True(escape.IsUnderWay);
        // Both movers drive the same Transform. The paused intro must leave it alone, so after one
        // second at speed 10 only the escape path decides the position.
        Near(new Vector3(50, 0, 10), prisoner.Transform.Position);
        // The intro ran for 1 s at speed 2 and keeps that distance while paused. Wrapping the
        // number in a vector lets Near apply its tolerance.
        Near(new Vector3(0, 0, 2), new Vector3(0, 0, intro.Distance));
    }

    [Fact]
    public void An_intro_watch_fires_only_once_the_intro_path_has_ended()
    {
        var w = new PathWorld(s =>
        {
            s.CreateObject("Watch").AddComponent<PositionRecorder>().Target = "Prisoner1";
            PathWorld.AddMover(s, "Prisoner1", 5, O, new Vector3(0, 0, 5));
        });
        w.RunTo(1.5, 1 / 60.0);
        var seen = w.Obj("Watch").GetComponent<PositionRecorder>()!.Seen;
        // FindIndex gives −1 if the movement never ended and 0 if the watch saw none in the first
        // frame; the next check rejects both.
        var firstIdle = seen.FindIndex(x => !x.UnderWay);
        Assert.True(firstIdle > 0, "the watch saw no movement under way in the first frame");
        // Movement runs after the every-frame hooks, so the watch sees the end in the frame after arrival.
        Assert.Equal(61L, seen[firstIdle].Frame);
        Assert.All(seen.Skip(firstIdle), x => Assert.False(x.UnderWay));
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_throwing_handler_is_logged_and_movement_goes_on()
    {
        PathMover mover = null!;
        var w = new PathWorld(s => mover = PathWorld.AddMover(s, "Walker", 10, O, new Vector3(5, 0, 0), new Vector3(10, 0, 0)));
        mover.WaypointReached += (_, _) => throw new InvalidOperationException("boom");
        var arrivals = 0;
        mover.Arrived += _ => arrivals++;
        w.RunTo(1.5, 0.05);
        Assert.Equal(1, arrivals);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.Position);
        // Three points report waypoints 1 and 2, and the handler throws at both, so two errors are
        // logged. Neither exception may stop the step or hold back Arrived.
        Assert.Equal(2, w.Logs.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_handler_that_stops_the_mover_at_a_waypoint_leaves_it_there()
    {
        PathMover mover = null!;
        var w = new PathWorld(s => mover = PathWorld.AddMover(s, "Walker", 10, O, new Vector3(5, 0, 0), new Vector3(10, 0, 0)));
        mover.WaypointReached += (m, i) => { if (i == 1) m.Stop(); };
        // Forty frames are 2 s, twice what the whole path needs, so if the mover ignored a Stop
        // made from inside its own event it would be at x = 10.
        w.Step(40, 0.05);
        Assert.False(mover.IsUnderWay);
        // Stopped within the frame that passed the waypoint: no further than that frame's step.
        Assert.InRange(mover.Transform.Position.X, 5f, 5.5f);
    }

    [Fact]
    public void Changing_speed_under_way_keeps_the_position_and_goes_on_at_the_new_speed()
    {
        PathMover mover = null!;
        var w = new PathWorld(s => mover = PathWorld.AddMover(s, "Walker", 5, O, new Vector3(20, 0, 0)));
        w.RunTo(1.0, 0.05);
        mover.Speed = 10;
        // Position must follow from distance already covered, not from speed times elapsed time,
        // which would make the walker jump from 5 to 10 here.
        Near(new Vector3(5, 0, 0), mover.Transform.Position);
        w.RunTo(1.5, 0.05);
        Near(new Vector3(10, 0, 0), mover.Transform.Position);
        // Five units at the old speed and 1.5 s at the new one add up to the full 20.
        w.RunTo(2.5, 0.05);
        Assert.False(mover.IsUnderWay);
    }

    [Fact]
    public void A_mover_without_points_warns_and_is_not_under_way()
    {
        PathMover mover = null!;
        // The mover gets no path at all. It must not throw; the warning names the object so that
        // the faulty scene entry can be found.
        var w = new PathWorld(s => mover = s.CreateObject("Lost").AddComponent<PathMover>());
        w.Step(2, 0.05);
        Assert.False(mover.IsUnderWay);
        Assert.Contains(w.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Lost", StringComparison.Ordinal));
    }

    /// <summary>
    /// Offsets return at 0.5 units per second, so 1.5 shrinks to 1.0 after one second. Without
    /// carrying, the next step sets the position from the path alone and the push is lost at once.
    /// </summary>
    public static TheoryData<bool, float, float> Sidesteps => new()
    {
        // carries offsets, z just after the push, z a second later with nothing pushing
        { false, 0, 0 },
        { true, 1.5f, 1.0f },
    };

    /// <summary>A push from outside (root motion) survives the next step only when the mover carries offsets, and then eases back.</summary>
    [Theory]
    [MemberData(nameof(Sidesteps))]
    public void A_sidestep_given_by_someone_else_is_kept_and_eased_back_only_when_carried(bool carries, float zAfterPush, float zLater)
    {
        PathMover mover = null!;
        var w = new PathWorld(s =>
        {
            mover = PathWorld.AddMover(s, "Runner", 2, O, new Vector3(40, 0, 0));
            mover.CarriesOffset = carries;
            mover.OffsetReturnSpeed = 0.5f;
        });
        w.RunTo(1.0, 0.05);
        var x = mover.Transform.Position.X;
        mover.Transform.Position += new Vector3(0, 0, 1.5f);
        w.Step(1, 0.05);
        // The step that first sees the push keeps it whole: easing already in that frame would
        // give 1.475, outside the default tolerance. Along the path the runner advances 2 × 0.05 =
        // 0.1 as usual.
        Near(new Vector3(x + 0.1f, 0, zAfterPush), mover.Transform.Position);
        w.RunTo(2.05, 0.05);
        // The wider tolerance of 0.03 allows for one frame's easing, 0.5 × 0.05 = 0.025, more or
        // less.
        Near(new Vector3(x + 2.1f, 0, zLater), mover.Transform.Position, 0.03f);
        // Restarting drops whatever offset was left.
        mover.Restart();
        w.Step(1, 0.05);
        // About one unit of sideways offset was left in the carrying case, so a Restart that kept
        // it would show clearly in z.
        Assert.Equal(0, mover.Transform.Position.Z, 4);
    }
}
