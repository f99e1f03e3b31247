/*
 * Checks when calls arranged by method name through Invoke and InvokeRepeating run, using a world
 * stepped by hand with chosen frame lengths. A recorder script writes its calls to a journal, and
 * the assertions compare the frame numbers, counts and order found there. Due times are measured
 * in scaled game time and a call runs inside a later frame, so a test arranges the call first,
 * then steps, then reads the journal. The remaining tests cover what ends a pending call, how the
 * name is looked up, and what an exception inside a call does to the others.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class DelayedCallTests
{
    /// <summary>
    /// The scene callback fills r while the world is being built, so it is set by the time With
    /// returns. Because one frame has already run, callers arrange their calls at a game time above
    /// zero, and their next step is frame 2.
    /// </summary>
    private static (TestWorld W, Rec R) OneScript(Action<Scene, Journal>? more = null)
    {
        Rec r = null!;
        var w = TestWorld.With((s, j) =>
        {
            r = s.CreateObject("A").AddRec(j);
            more?.Invoke(s, j);
        });
        w.Step(); // started; game time is one frame in
        return (w, r);
    }

    [Theory]
    [InlineData(0.0, 0.1, 1)]       // delay 0: next frame, never the arranging one
    [InlineData(0.05, 0.1, 1)]
    [InlineData(0.1, 0.1, 1)]
    [InlineData(0.25, 0.1, 3)]
    [InlineData(0.3, 0.1, 3)]       // 0.1 + 0.1 + 0.1 is not exactly 0.3: the tolerance makes it due
    [InlineData(0.5, 1.0 / 60, 30)]
    [InlineData(1.0, 1.0 / 60, 60)]
    [InlineData(0.7, 0.1, 7)]
    public void A_delayed_call_runs_once_in_the_first_later_frame_whose_game_time_reaches_it(double delay, double dt, int framesLater)
    {
        var (w, r) = OneScript();
        w.J.Clear();
        var arrangedAfter = w.Frame;
        r.Invoke(nameof(Rec.Ping), delay);
        // The 20 extra frames would expose a second run. With delay 0.25 and frames of 0.1, the
        // elapsed time reads 0.1, 0.2, 0.3, so the third frame is the first to reach the due time.
        w.Step(framesLater + 20, dt);
        Assert.Equal(new[] { arrangedAfter + framesLater }, w.J.FramesOf("A.Ping"));
        Assert.Equal(0, w.Runtime.PendingDelayedCalls);
    }

    [Theory]
    [InlineData("EveryFrame")]
    [InlineData("AfterEveryFrame")]
    public void A_zero_delay_arranged_inside_a_frame_runs_the_next_frame_not_this_one(string hook)
    {
        var (w, r) = OneScript();
        // OneScript used up frame 1, so the five steps are frames 2 to 6. The frame check makes
        // the hook arrange a single call, in frame 3, which must then show up in frame 4 alone.
        r.Act = (rec, h) => { if (h == hook && rec.Clock.FrameCount == 3) rec.Invoke(nameof(Rec.Ping), 0); };
        w.Step(5);
        Assert.Equal(new long[] { 4 }, w.J.FramesOf("A.Ping"));
    }

    private sealed class Chain : Rec
    {
        /// <summary>
        /// Arranges the second call while due calls are being run. With a zero delay it is due at
        /// once, so only the later-frame rule keeps it out of the current pass.
        /// </summary>
        public void First() { Note("First"); Invoke(nameof(Second), 0); }
        public void Second() => Note("Second");
    }

    [Fact]
    public void A_call_arranged_by_a_delayed_call_waits_for_a_later_frame()
    {
        var w = TestWorld.With((s, j) => s.CreateObject("P").AddComponent(new Chain { J = j }));
        // Arranged before any frame has run, so First lands in frame 1 and Second in frame 2.
        w.Get<Chain>("P").Invoke(nameof(Chain.First), 0);
        w.Step(3);
        Assert.Equal(new long[] { 1 }, w.J.FramesOf("P.First"));
        Assert.Equal(new long[] { 2 }, w.J.FramesOf("P.Second"));
    }

    [Fact]
    public void Calls_arranged_once_per_frame_for_a_second_all_fire_one_per_frame()
    {
        var (w, r) = OneScript();
        var arranging = 0;
        // The counter stops the arranging after 60 calls, so several calls to the same method are
        // pending together. The last is arranged in frame 61 and due in frame 91, well inside the
        // 120 steps.
        r.Act = (rec, h) => { if (h == "EveryFrame" && arranging < 60) { arranging++; rec.Invoke(nameof(Rec.Ping), 0.5); } };
        w.Step(120);
        var pings = w.J.FramesOf("A.Ping");
        Assert.Equal(60, pings.Length);
        // Arranged in frames 2..61, each due 30 frames later: one per frame, none merged.
        Assert.Equal(Enumerable.Range(32, 60).Select(i => (long)i), pings);
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_by_due_time_with_ties_in_arranging_order()
    {
        var (w, r) = OneScript();
        // Arranged with the latest due time first, so plain arranging order would give Pong, Ping,
        // Pong. The single step of 0.3 makes the three calls due in one frame.
        r.Invoke(nameof(Rec.Pong), 0.2);
        r.Invoke(nameof(Rec.Ping), 0.1);
        r.Invoke(nameof(Rec.Pong), 0.1);
        w.J.Clear();
        w.Step(1, 0.3);
        Assert.Equal(new[] { "A.Ping", "A.Pong", "A.Pong" }, w.J.Lines.Where(l => l is "A.Ping" or "A.Pong"));
        // Ties: the 0.1 Ping was arranged before the 0.1 Pong; both precede the 0.2 Pong.
    }

    [Fact]
    public void Repeating_call_fires_at_once_next_frame_then_keeps_the_phase_of_its_first_due_time()
    {
        Rec r = null!;
        var w = TestWorld.With((s, j) =>
        {
            r = s.CreateObject("A").AddRec(j);
            // Created runs during the start of the world, before frame 1, so the first due time is
            // exactly 0.
            r.Act = (rec, h) => { if (h == "Created") rec.InvokeRepeating(nameof(Rec.Ping), 0, 1); };
        });
        // Arranged at time 0; frames of 0.3 s end at 0.3, 0.6, 0.9, 1.2, ... so due 0, 1, 2, 3 land in frames 1, 4, 7, 10.
        w.Step(10, 0.3);
        // If the period were counted from the frame that ran the call, the run at 0.3 would put
        // the next due time at 1.3 and land it in frame 5 instead of 4.
        Assert.Equal(new long[] { 1, 4, 7, 10 }, w.J.FramesOf("A.Ping"));
    }

    [Fact]
    public void Missed_periods_are_caught_up_one_per_frame()
    {
        var (w, r) = OneScript();
        w.J.Clear();
        var t0 = w.Frame;
        r.InvokeRepeating(nameof(Rec.Ping), 0, 0.1);
        w.Step(1, 0.333);  // due 0 runs; 0.1, 0.2, 0.3 are now past
        w.Step(6, 0.01);   // they run one per frame, then the call waits for 0.4
        // The six short frames only bring the elapsed time to 0.393, so 0.4 is not reached and the
        // last two steps add no run.
        Assert.Equal(new[] { t0 + 1, t0 + 2, t0 + 3, t0 + 4 }, w.J.FramesOf("A.Ping"));
        Assert.True(r.IsInvoking(nameof(Rec.Ping)));
    }

    [Fact]
    public void Time_scale_zero_freezes_delayed_calls_and_scale_one_resumes_them()
    {
        var (w, r) = OneScript();
        w.J.Clear();
        r.Invoke(nameof(Rec.Ping), 0.5);
        r.InvokeRepeating(nameof(Rec.Pong), 0.1, 0.1);
        w.Step(2, 0.1); // 0.2 of 0.5 gone; Pong twice
        w.Runtime.Time.TimeScale = 0;
        r.Invoke(nameof(Rec.Ping), 0); // a zero delay arranged while paused waits too
        // Unscaled, these frames would add 10 seconds, far beyond the pending due times. At scale
        // 0 they add nothing, so the counts stay as they were before the pause.
        w.Step(100, 0.1);
        Assert.Equal(0, w.J.Count("A.Ping"));
        Assert.Equal(2, w.J.Count("A.Pong"));
        w.Runtime.Time.TimeScale = 1;
        var resumedAfter = w.Frame;
        w.Step(3, 0.1);
        // The zero-delay call runs at once on resume; the 0.5 s one after the remaining 0.3 s.
        Assert.Equal(new[] { resumedAfter + 1, resumedAfter + 3 }, w.J.FramesOf("A.Ping"));
        // Two runs before the pause and one in each of the three resumed frames; the paused frames
        // leave no missed periods to catch up.
        Assert.Equal(5, w.J.Count("A.Pong"));
    }

    /// <summary>
    /// The flag tells whether pending calls survive the event. Switching the object or script off
    /// leaves them running, while destroying or unloading it drops them.
    /// </summary>
    public static TheoryData<string, bool> Ends => new()
    {
        { "script destroyed", false },
        { "object destroyed", false },
        { "scene switched", false },
        { "object switched off", true },
        { "script switched off", true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Delayed_calls_end_only_with_their_script(string what, bool goesOn)
    {
        var w = new TestWorld();
        Rec r = null!;
        w.Scene("Main", s => r = s.CreateObject("A").AddRec(w.J));
        w.Scene("Other", s => s.CreateObject("B").AddRec(w.J));
        w.Start();
        w.Step();
        r.Invoke(nameof(Rec.Ping), 0.2);
        r.InvokeRepeating(nameof(Rec.Pong), 0.1, 0.1);
        switch (what)
        {
            case "script destroyed": w.Runtime.Destroy(r); break;
            case "object destroyed": w.Runtime.Destroy(r.GameObject); break;
            case "scene switched": w.Runtime.Scenes.LoadScene("Other"); break;
            case "object switched off": r.GameObject.SetActive(false); break;
            case "script switched off": r.Enabled = false; break;
        }
        w.Step(30);
        Assert.Equal(goesOn ? 1 : 0, w.J.Count("A.Ping"));
        // Thirty frames make half a second, so Pong falls due at 0.1, 0.2, 0.3, 0.4 and right at
        // the end at 0.5. Asking for at least four keeps the result independent of that last
        // borderline run.
        Assert.Equal(goesOn, w.J.Count("A.Pong") >= 4);
        // A one-time call leaves the pending count once it has run, so the one left is the
        // repeating Pong.
        Assert.Equal(goesOn ? 1 : 0, w.Runtime.PendingDelayedCalls);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("ping")]       // names are case-sensitive
    [InlineData("Pick")]       // needs an argument: not a parameterless method
    [InlineData("OnHierarchyActivated")] // an engine hook of every component: hooks are never reached by name
    public void A_missing_method_logs_a_warning_and_arranges_nothing(string method)
    {
        var (w, r) = OneScript();
        r.Invoke(method, 0);
        r.InvokeRepeating(method, 0, 1);
        Assert.Equal(0, w.Runtime.PendingDelayedCalls);
        // Invoke and InvokeRepeating each log their own warning, and the text must contain the
        // name that was not found.
        Assert.Equal(2, w.Warnings.Count(l => l.Text.Contains(method, StringComparison.Ordinal)));
        w.Step(3);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_private_method_is_found_by_name_and_cancel_removes_pending_calls()
    {
        var (w, r) = OneScript();
        r.Invoke("Secret", 0);
        r.Invoke(nameof(Rec.Ping), 0.5);
        r.Invoke(nameof(Rec.Pong), 0.5);
        // Cancelling goes by method name: Pong, with the same due time, must stay pending.
        r.CancelInvoke(nameof(Rec.Ping));
        Assert.False(r.IsInvoking(nameof(Rec.Ping)));
        Assert.True(r.IsInvoking(nameof(Rec.Pong)));
        w.Step(60);
        Assert.Equal(1, w.J.Count("A.Secret"));
        Assert.Equal(0, w.J.Count("A.Ping"));
        Assert.Equal(1, w.J.Count("A.Pong"));
    }

    /// <summary>
    /// Reflection on a derived type does not report private methods of its base classes, so a
    /// lookup that asked only the script's own type would find Own and miss Secret.
    /// </summary>
    private sealed class DerivedRec : Rec
    {
        public void Own() => Note("Own");
    }

    [Fact]
    public void A_script_derived_from_another_reaches_its_own_methods_and_its_base_class_private_ones()
    {
        var w = TestWorld.With((s, j) => s.CreateObject("D").AddComponent(new DerivedRec { J = j }));
        w.Step();
        var d = w.Get<DerivedRec>("D");
        d.Invoke("Secret", 0);
        d.Invoke(nameof(DerivedRec.Own), 0);
        w.Step(2);
        Assert.Equal(1, w.J.Count("D.Secret"));
        Assert.Equal(1, w.J.Count("D.Own"));
        Assert.Empty(w.Warnings);
    }

    [ExpectsCaughtException]
    [Fact]
    public void An_exception_in_a_delayed_call_is_logged_and_the_next_due_call_still_runs()
    {
        var (w, r) = OneScript();
        // Both calls are due in the same frame and ties run in arranging order, so Boom throws
        // before Ping gets its turn.
        r.Invoke(nameof(Rec.Boom), 0);
        r.Invoke(nameof(Rec.Ping), 0);
        w.Step();
        Assert.Equal(1, w.J.Count("A.Ping"));
        Assert.Single(w.Errors);
    }
}
