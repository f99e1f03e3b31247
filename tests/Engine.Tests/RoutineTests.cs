/*
 * Checks when routines start, wait, resume and end, by reading the journal that a recording script
 * writes. OneScript gives a world with a single script on object A, already stepped once and with
 * an empty journal. A test then starts a routine, steps the world and compares the frames in which
 * its notes appear. The Waiter routine notes a, waits, notes b, waits the same time again and
 * notes end, so one run shows two waits.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class RoutineTests
{
    private static (TestWorld W, Rec R) OneScript()
    {
        Rec r = null!;
        var w = TestWorld.With((s, j) => r = s.CreateObject("A").AddRec(j));
        w.Step();
        // Clearing here keeps the notes of the first frame out of the exact comparisons and counts
        // that follow.
        w.J.Clear();
        return (w, r);
    }

    [Fact]
    public void The_first_part_runs_synchronously_inside_the_start_request()
    {
        var (w, r) = OneScript();
        r.Note("before");
        var routine = r.StartRoutine(r.Waiter(1));
        r.Note("after");
        Assert.Equal(new[] { "A.before", "A.R:a", "A.after" }, w.J.Lines);
        Assert.NotNull(routine);
        Assert.True(routine!.IsRunning);
    }

    /// <summary>
    /// A wait ends in the first frame whose summed time reaches it: 0.25 at 0.1 a frame needs
    /// three, as two give only 0.2. The last row bounds the tolerance from above, since six frames
    /// of 0.333 make 1.998 and must not yet count as 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.1, 1)]          // at least one frame, even for 0
    [InlineData(0.05, 0.1, 1)]
    [InlineData(0.1, 0.1, 1)]
    [InlineData(0.25, 0.1, 3)]
    [InlineData(0.5, 1.0 / 60, 30)]    // the sum of thirty 1/60 frames falls a hair short; the tolerance covers it
    [InlineData(2.0, 0.333, 7)]
    public void A_wait_resumes_in_the_first_later_frame_with_game_time_at_or_past_its_end(double seconds, double dt, int framesLater)
    {
        var (w, r) = OneScript();
        var startedAfter = w.Frame;
        r.StartRoutine(r.Waiter(seconds));
        w.Step(framesLater * 2 + 5, dt);
        Assert.Equal(new[] { startedAfter + framesLater }, w.J.FramesOf("A.R:b"));
        // The second wait is measured from the frame that resumed the first, not from the first
        // wait's exact end. With 0.25 at 0.1, b comes at 0.3 and end is due at 0.55, hence frame
        // 6; without the overshoot it would be due at 0.5, in frame 5.
        Assert.Equal(new[] { startedAfter + 2 * framesLater }, w.J.FramesOf("A.R:end"));
        Assert.Equal(0, w.Runtime.RunningRoutines);
    }

    [Fact]
    public void A_wait_is_frozen_at_time_scale_zero_and_resumes_at_one()
    {
        var (w, r) = OneScript();
        r.StartRoutine(r.Waiter(0.5));
        w.Step(2, 0.1);
        w.Runtime.Time.TimeScale = 0;
        r.StartRoutine(r.Waiter(0, "Z"));
        w.Step(50, 0.1);
        Assert.Equal(0, w.J.Count("A.R:b"));
        Assert.Equal(0, w.J.Count("A.Z:b")); // even a zero wait waits for game time to move
        w.Runtime.Time.TimeScale = 1;
        var resumed = w.Frame;
        w.Step(4, 0.1);
        // The two frames before the freeze used 0.2 of the 0.5, and the fifty frozen frames added
        // nothing, so the remaining 0.3 takes three frames.
        Assert.Equal(new[] { resumed + 3 }, w.J.FramesOf("A.R:b"));
        Assert.Equal(new[] { resumed + 1 }, w.J.FramesOf("A.Z:b"));
    }

    /// <summary>
    /// The text also selects the action in the test's switch, so a new row needs a matching case
    /// there or nothing is interrupted.
    /// </summary>
    public static TheoryData<string, bool> Interruptions => new()
    {
        { "object switched off", true },
        { "parent switched off", true },
        { "script destroyed", true },
        { "object destroyed", true },
        { "script switched off", false },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_routine_ends_for_good_with_its_object_but_not_with_its_script_switch(string what, bool ends)
    {
        Rec r = null!;
        GameObject parent = null!;
        var w = TestWorld.With((s, j) =>
        {
            parent = s.CreateObject("P");
            r = parent.CreateChild("A").AddRec(j);
        });
        w.Step();
        r.StartRoutine(r.Waiter(0.1));
        // One frame of 0.05 is half of the 0.1 wait, so the interruption falls in the middle of
        // it.
        w.Step(1, 0.05);
        switch (what)
        {
            case "object switched off": r.GameObject.SetActive(false); break;
            case "parent switched off": parent.SetActive(false); break;
            case "script destroyed": w.Runtime.Destroy(r); break;
            case "object destroyed": w.Runtime.Destroy(r.GameObject); break;
            case "script switched off": r.Enabled = false; break;
        }
        w.Step(5, 0.05);
        if (!r.IsDestroyed)
        {
            // Reactivation does not bring an ended routine back.
            r.GameObject.SetActive(true);
            parent.SetActive(true);
            r.Enabled = true;
            // Ten more frames give 0.5 of game time, more than both waits together, so a routine
            // that had merely been paused would show up in the counts.
            w.Step(10, 0.05);
        }
        Assert.Equal(ends ? 0 : 1, w.J.Count("A.R:b"));
        Assert.Equal(ends ? 0 : 1, w.J.Count("A.R:end"));
        Assert.Equal(0, w.Runtime.RunningRoutines);
    }

    [Fact]
    public void A_start_request_on_an_inactive_object_is_ignored_with_a_warning()
    {
        GameObject hidden = null!;
        Rec r = null!;
        var w = TestWorld.With((s, j) => { hidden = s.CreateObject("H"); r = hidden.AddRec(j); });
        w.Step();
        hidden.SetActive(false);
        w.J.Clear();
        var routine = r.StartRoutine(r.Waiter(0));
        Assert.Null(routine);
        Assert.Empty(w.J.Lines); // not even the first part
        Assert.Contains(w.Warnings, l => l.Text.Contains("'H'", StringComparison.Ordinal));
        hidden.SetActive(true);
        w.Step(5);
        // Only the routine's own notes are ruled out, because the script itself is active again
        // and may write others.
        Assert.DoesNotContain(w.J.Lines, l => l.Contains("R:", StringComparison.Ordinal));
    }

    private sealed class Download : IAsyncWaitable
    {
        public bool IsDone { get; set; }
    }

    private static IEnumerator<Wait> AwaitDownload(Rec r, Download d)
    {
        yield return Wait.Until(d);
        r.Note("downloaded");
    }

    [Fact]
    public void A_routine_waiting_on_a_download_resumes_the_first_frame_after_completion_whatever_the_scale()
    {
        var (w, r) = OneScript();
        var d = new Download();
        r.StartRoutine(AwaitDownload(r, d));
        // The scale stays at zero to the end, so the resume cannot depend on game time moving.
        w.Runtime.Time.TimeScale = 0;
        w.Step(5);
        Assert.DoesNotContain("A.downloaded", w.J.Lines);
        d.IsDone = true;
        var doneAfter = w.Frame;
        w.Step(2);
        Assert.Equal(new[] { doneAfter + 1 }, w.J.FramesOf("A.downloaded"));
    }

    /// <summary>
    /// The first note is written within the start request and the other two one frame apart. The
    /// exception follows in the third frame after the start, once all three notes are in the
    /// journal.
    /// </summary>
    private static IEnumerator<Wait> Frames(Rec r)
    {
        for (var i = 0; i < 3; i++)
        {
            r.Note("f" + i);
            yield return Wait.NextFrame;
        }
        throw new InvalidOperationException("routine broke");
    }

    [ExpectsCaughtException]
    [Fact]
    public void Waiting_for_the_next_frame_resumes_one_frame_later_and_an_exception_ends_only_that_routine()
    {
        var (w, r) = OneScript();
        var start = w.Frame;
        r.StartRoutine(Frames(r));
        r.StartRoutine(r.Waiter(0.2));
        w.Step(30);
        Assert.Equal(new[] { start, start + 1, start + 2 }, new[] { "A.f0", "A.f1", "A.f2" }.Select(l => w.J.FramesOf(l).Single()));
        Assert.Single(w.Errors);
        Assert.Equal(1, w.J.Count("A.R:end"));
        // The script's own frame callback must run in all 30 steps, including those after the
        // exception.
        Assert.True(w.J.Count("A.EveryFrame") == 30);
    }

    [Fact]
    public void Stop_ends_one_routine_and_stop_all_ends_the_rest()
    {
        var (w, r) = OneScript();
        var one = r.StartRoutine(r.Waiter(0.1, "X"));
        r.StartRoutine(r.Waiter(0.1, "Y"));
        r.StartRoutine(r.Waiter(0.1, "Z"));
        r.StopRoutine(one);
        // These ten steps must last longer than one wait of 0.1 but less than two. Y then has its
        // b and no end yet, so the missing ends below are due to StopAllRoutines. A different
        // default frame time would call for another step count.
        w.Step(10);
        Assert.Equal(0, w.J.Count("A.X:b"));
        Assert.Equal(1, w.J.Count("A.Y:b"));
        r.StopAllRoutines();
        w.Step(10);
        Assert.Equal(0, w.J.Count("A.Y:end"));
        Assert.Equal(0, w.J.Count("A.Z:end"));
        Assert.Equal(0, w.Runtime.RunningRoutines);
    }
}
