/*
 * Pins the order of work inside an engine frame by letting scripts, posted actions and frame
 * systems write into one shared journal and comparing its lines with an expected list. A test
 * builds a TestWorld, posts actions or adds systems once the world is running, then steps it and
 * reads the journal back. The scripts are driven through an Act callback that receives the hook
 * name, so a test can do something at an exact hook and frame.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class FramePhaseTests
{
    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var w = new TestWorld();
        w.Scene("A", s =>
        {
            var p = s.CreateObject("P");
            p.AddComponent(new SphereCollider { IsTrigger = true });
            var rec = p.AddRec(w.J);
            rec.Act = (r, h) =>
            {
                // Created runs before the first frame, so both of these zero-delay requests are
                // already waiting when frame 1 begins and come due inside it.
                if (h == "Created")
                {
                    r.Invoke(nameof(Rec.Ping), 0);
                    r.StartRoutine(r.Waiter(0));
                }
                // The load is only requested here. P still gets its trigger, delayed call, routine
                // and late hook in this frame, because the switch comes after them all.
                if (h == "EveryFrame" && r.Clock.FrameCount == 1) r.Runtime.Scenes.LoadScene("B");
            };
            s.CreateObject("Q").AddComponent(new SphereCollider());
        });
        w.Scene("B", s => s.CreateObject("N").AddRec(w.J));
        w.Start();
        var poster = new Thread(() => w.Runtime.MainThread.Post(() => w.J.Add("posted")));
        poster.Start();
        // Joining before the step guarantees the action is queued when frame 1 drains the posts.
        // Without it, "posted" could land a frame later.
        poster.Join();
        w.Step();
        Assert.Equal(new[]
        {
            "P.Started",                    // 2 start pass
            "posted",                       // 3 events
            "P.EveryFrame",                 // 4
            "P.TriggerEnter:Q:Untagged",    // 6 triggers
            "P.Ping",                       // 7 delayed calls
            "P.R:b",                        // 8 routines
            "P.AfterEveryFrame",            // 10 late
            "N.Created", "N.OnEnabled",     // 11 scene switch
        }, w.J.At(1));
    }

    [ExpectsCaughtException]
    [Fact]
    public void Posted_actions_run_next_frame_in_posting_order_and_one_posted_while_draining_waits_a_frame()
    {
        var w = TestWorld.With((_, _) => { });
        var q = w.Runtime.MainThread;
        q.Post(() => w.J.Add("one"));
        // "three" is posted while the queue is being drained and waits for frame 2, so an action
        // that posts itself again cannot keep a frame from ending.
        q.Post(() => { w.J.Add("two"); q.Post(() => w.J.Add("three")); });
        q.Post(() => throw new InvalidOperationException("bad post"));
        q.Post(() => w.J.Add("four"));
        Assert.Empty(w.J.Lines);
        w.Step();
        Assert.Equal(new[] { "one", "two", "four" }, w.J.At(1));
        // The throwing action costs one logged error and no more: "four", posted after it, still
        // ran in the same frame.
        Assert.Single(w.Errors);
        w.Step();
        Assert.Equal(new[] { "three" }, w.J.At(2));
    }

    [Fact]
    public void A_script_destroyed_by_an_earlier_one_gets_no_call_later_in_the_same_frame()
    {
        Rec victim = null!;
        var w = TestWorld.With((s, j) =>
        {
            var killer = s.CreateObject("Killer").AddRec(j);
            victim = s.CreateObject("Victim").AddRec(j);
            // Killer comes first in scene order, so in frame 2 the victim is gone before its own
            // turn. That leaves frame 1 as the last one for both of its hooks.
            killer.Act = (r, h) => { if (h == "EveryFrame" && r.Clock.FrameCount == 2) r.Runtime.Destroy(victim.GameObject); };
        });
        w.Step(3);
        Assert.Equal(new long[] { 1 }, w.J.FramesOf("Victim.EveryFrame"));
        Assert.Equal(new long[] { 1 }, w.J.FramesOf("Victim.AfterEveryFrame"));
    }

    [Fact]
    public void A_script_added_to_a_live_active_object_is_created_at_once_and_started_next_frame()
    {
        GameObject go = null!;
        var w = TestWorld.With((s, _) => go = s.CreateObject("G"));
        w.Step();
        go.AddRec(w.J, "late");
        // Read before the next step, which proves that both hooks ran inside AddRec itself. G had
        // no script until then, so the journal holds nothing else.
        Assert.Equal(new[] { "late.Created", "late.OnEnabled" }, w.J.Lines);
        var child = w.Runtime.CreateObject("Spawned");
        child.AddRec(w.J, "spawned");
        w.Step();
        Assert.Equal(new[] { "late.Started", "spawned.Started" }, w.J.OfHook("Started"));
        Assert.Equal(new Vector3(0, 0, 0), child.Transform.Position);
    }
}

public class FrameSystemPhaseTests
{
    private sealed class Marker : IFrameSystem
    {
        private readonly Journal _j;
        private readonly string _name;
        public Marker(Journal j, string name) { _j = j; _name = name; }
        public void Run(GameRuntime runtime) => _j.Add(_name);
    }

    public static TheoryData<double, string[]> Scales => new()
    {
        { 1.0, new[] { "P.Started", "system:Start", "system:Events", "P.EveryFrame", "system:Movement", "system:Animation", "P.AfterEveryFrame" } },
        // At scale 0 movement stands still; the other systems and the per-frame hooks go on.
        { 0.0, new[] { "P.Started", "system:Start", "system:Events", "P.EveryFrame", "system:Animation", "P.AfterEveryFrame" } },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Systems_run_in_their_phase_between_the_script_hooks(double scale, string[] expected)
    {
        var w = new TestWorld();
        w.Scene("A", s => s.CreateObject("P").AddRec(w.J));
        w.Start();
        // Added in exactly the reverse of the expected order, so a passing result can only come
        // from the phase and not from the order of registration.
        foreach (var phase in new[] { FramePhase.Animation, FramePhase.Movement, FramePhase.Events, FramePhase.Start })
            w.Runtime.AddSystem(phase, new Marker(w.J, "system:" + phase));
        w.Runtime.Time.TimeScale = scale;
        // Drops the Created and OnEnabled lines written by Start, which would otherwise pass the
        // "P." filter below.
        w.J.Clear();
        w.Step();
        Assert.Equal(expected, w.J.Lines.Where(l => l.StartsWith("system:", StringComparison.Ordinal) || l.StartsWith("P.", StringComparison.Ordinal)).ToArray());
    }
}
