/*
 * Checks how a FlagAnimator turns flags into states, clip counts, blended poses and root motion.
 * All but the last test build a prisoner world from the shared fixtures, set flags with SetFlags
 * or SetBool, advance whole frames of Dt and then read the animator back. The order matters
 * throughout: setting a flag only stores it, and the state follows when a later animation phase
 * evaluates the transitions, so a test that reads the state must step first. The expected numbers
 * imply a Dt of 0.1 s, for instance a state time of 0.6 after six frames.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;
using static DogPatrol.Engine.Tests.Animation.AnimationFixtures;

namespace DogPatrol.Engine.Tests.Animation;

public class FlagAnimatorTests
{
    /// <summary>Sets flags in one frame's every-frame hook and notes what the animator reports right after, and in the late hook.</summary>
    private sealed class FlagProbe : Script
    {
        /// <summary>
        /// The frame in which both hooks act. It must fall within the frames the test steps, or
        /// Seen stays empty; the test steps four.
        /// </summary>
        public long AtFrame = 3;
        public string Flags = "";
        public readonly List<string> Seen = new();

        /// <summary>
        /// Sets the flags and reads the state back within the same hook, so an animator that
        /// switched inside SetFlags would show the new state here already.
        /// </summary>
        protected internal override void EveryFrame()
        {
            if (Runtime.Time.FrameCount != AtFrame) return;
            var a = GameObject.GetComponent<FlagAnimator>()!;
            a.SetFlags(Flags);
            Seen.Add($"every:{a.CurrentStateName}:{a.CurrentStateClipCount(0)}");
        }

        /// <summary>
        /// Runs later in the same frame and sets nothing, so any difference from the first entry
        /// comes from the animation phase between the two hooks.
        /// </summary>
        protected internal override void AfterEveryFrame()
        {
            if (Runtime.Time.FrameCount != AtFrame) return;
            var a = GameObject.GetComponent<FlagAnimator>()!;
            Seen.Add($"late:{a.CurrentStateName}:{a.CurrentStateClipCount(0)}");
        }
    }

    /// <summary>
    /// Each row gives the flags, then the two expected entries in the form hook:state:clip count.
    /// In the second row idle=0 is needed beside run=1, because the idle flag otherwise keeps him
    /// in Idle.
    /// </summary>
    [Theory]
    [InlineData("slide=1", "every:Idle:1", "late:Empty:0")]           // the dodge zone's read sees the state before its flag acts
    [InlineData("run=1,idle=0,Run=0,Avoid=1", "every:Idle:1", "late:Run:1")]
    [InlineData("caught=1", "every:Idle:1", "late:Caught:1")]
    public void A_flag_acts_at_the_next_animation_phase_never_inside_the_call(string flags, string inHook, string inLateHook)
    {
        // The configure callback assigns the probe while the world is being built, so it is set
        // before the first step.
        FlagProbe probe = null!;
        var w = Prisoner((man, _, _) => probe = man.AddComponent(new FlagProbe { Flags = flags }));
        w.Step(4, Dt);
        // Comparing the whole list also proves that each hook reported once, in this order.
        Assert.Equal(new[] { inHook, inLateHook }, probe.Seen);
    }

    [Fact]
    public void Set_outside_a_frame_the_state_is_still_the_old_one_until_the_next_frame()
    {
        var w = Prisoner();
        var a = w.Animator();
        w.Step(1, Dt);
        a.SetFlags("Run=0,run=1,idle=0");
        Assert.Equal("Idle", a.CurrentStateName);
        // The flag already reads true while the state is still Idle: storing is immediate, only
        // the transition waits.
        Assert.True(a.GetBool("run"));
        w.Step(1, Dt);
        Assert.Equal("Run", a.CurrentStateName);
    }

    /// <summary>
    /// Each row lists the flag strings to apply, one per frame, and the state expected after the
    /// last. Flags persist between steps, so a row must clear the old ones itself: after
    /// "run=1,idle=0" the flag "Run" still holds him until "Run=0" comes. An empty string changes
    /// no flag and just grants a frame, which is how the last row reaches Caught through Run.
    /// </summary>
    public static TheoryData<string[], string> TransitionCases => new()
    {
        { Array.Empty<string>(), "Idle" },
        { new[] { "run=1" }, "Idle" },                                    // "idle" still holds him
        { new[] { "run=1,idle=0" }, "Run" },
        { new[] { "run=1,idle=0", "idle=1" }, "Idle" },
        { new[] { "run=1,idle=0", "Avoid=1" }, "Run" },                   // "Run" (capital R) is still true
        { new[] { "run=1,idle=0", "Run=0,Avoid=1" }, "Avoid" },
        { new[] { "run=1,idle=0", "Run=0,Avoid=1", "Run=1,Avoid=0" }, "Run" },
        { new[] { "run=1,idle=0", "run=0" }, "Run" },                     // no transition leaves on run=0 alone
        { new[] { "run=1,idle=0", "caught=1" }, "Caught" },
        { new[] { "caught=1", "caught=0,run=1,idle=0" }, "Caught" },      // nothing leads out of Caught
        { new[] { "slide=1" }, "Empty" },
        { new[] { "slide=1", "slide=0" }, "Idle" },
        { new[] { "run=1,idle=0,caught=1" }, "Run" },                     // one transition per frame, first listed first
        { new[] { "run=1,idle=0,caught=1", "" }, "Caught" },
    };

    [Theory]
    [MemberData(nameof(TransitionCases))]
    public void Transitions_follow_their_flag_conditions(string[] steps, string expected)
    {
        var w = Prisoner();
        var a = w.Animator();
        // One frame per entry matters, since a frame takes a single transition; merging two
        // entries could end in another state.
        foreach (var flags in steps)
        {
            a.SetFlags(flags);
            w.Step(1, Dt);
        }
        // Without flags the loop never steps, so this gives the animator the frame in which it
        // could have left Idle.
        if (steps.Length == 0) w.Step(1, Dt);
        Assert.Equal(expected, a.CurrentStateName);
    }

    /// <summary>
    /// The caught flag stays true for all six frames, so the condition keeps holding while he is
    /// already in Caught. If it fired again, the state time would fall back each frame; instead it
    /// reaches 6 x 0.1 = 0.6, which also shows that the entering frame counts towards the state's
    /// time.
    /// </summary>
    [Fact]
    public void A_transition_from_any_state_does_not_restart_the_state_it_leads_to()
    {
        var w = Prisoner();
        var a = w.Animator();
        a.SetBool("caught", true);
        w.Step(6, Dt);
        Assert.Equal("Caught", a.CurrentStateName);
        Assert.Equal(0.6, a.StateTime, 4);
    }

    /// <summary>
    /// The bar separates frames. "Run=0,Avoid=1,run=1,idle=0|" splits into the flags and an empty
    /// string: the first frame goes from Idle to Run, the second from Run to Avoid, whose two clips
    /// give the count. An empty string still splits into one entry, so the first row steps once in
    /// Idle.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("run=1,idle=0", 1)]
    [InlineData("Run=0,Avoid=1,run=1,idle=0|", 2)]
    [InlineData("slide=1", 0)]
    public void Clip_count_is_that_of_the_current_state(string flags, int count)
    {
        var w = Prisoner();
        var a = w.Animator();
        foreach (var step in flags.Split('|'))
        {
            a.SetFlags(step);
            w.Step(1, Dt);
        }
        Assert.Equal(count, a.CurrentStateClipCount(0));
    }

    [Fact]
    public void During_a_cross_fade_the_state_being_left_is_current_and_the_pose_mixes()
    {
        // With a fade of 0.3 s and frames of 0.1 s, a transition takes three frames, the one that
        // starts it included.
        var w = Prisoner(fade: 0.3f);
        var a = w.Animator();
        a.SetFlags("run=1,idle=0");
        w.Step(3, Dt); // Idle -> Run faded in over 0.3 s
        Assert.Equal("Run", a.CurrentStateName);
        Assert.False(a.IsInTransition);

        a.SetFlags("Run=0,Avoid=1");
        w.Step(1, Dt);
        // One frame into the fade, the state being left still supplies the name and the clip
        // count, and NextState holds the target. Code that waits for Avoid by name therefore sees
        // it only when the fade is over.
        Assert.True(a.IsInTransition);
        Assert.Equal("Run", a.CurrentStateName);
        Assert.Equal("Avoid", a.NextState!.Name);
        Assert.Equal(1, a.CurrentStateClipCount(0));
        // Run holds the leg at y 2, Avoid at y 3: a third of the way.
        Assert.Equal(2 + 1f / 3, w.Obj("LegFL").Transform.LocalPosition.Y, 4);

        // Two more frames bring the fade to 0.3 s. Avoid then becomes current, its own clip count
        // applies and the leg carries its pose alone.
        w.Step(2, Dt);
        Assert.False(a.IsInTransition);
        Assert.Equal("Avoid", a.CurrentStateName);
        Assert.Equal(2, a.CurrentStateClipCount(0));
        Assert.Equal(3f, w.Obj("LegFL").Transform.LocalPosition.Y, 4);
    }

    /// <summary>The prisoner faces +x (yaw 90°); the run clip's root goes 2 units forward per 1 s cycle.</summary>
    [Theory]
    [InlineData(true, 5, 1.0f)]
    [InlineData(true, 15, 3.0f)]  // looping carries the movement on into each new cycle
    [InlineData(false, 15, 0f)]
    public void Root_motion_moves_the_object_along_its_facing_only_when_on(bool rootMotion, int frames, float movedX)
    {
        // Yaw 90 turns the clip's forward movement onto the world's x axis, so z must stay 0. At 2
        // units per second, 5 frames give 0.5 s x 2 = 1 and 15 frames give 3, across the loop
        // point at 1 s.
        var w = Prisoner((man, a, _) =>
        {
            man.Transform.EulerAngles = new Vector3(0, 90, 0);
            a.RootMotion = rootMotion;
        });
        var a = w.Animator();
        a.SetFlags("run=1,idle=0");
        w.Step(frames, Dt);
        var p = w.Obj("Prisoner").Transform.Position;
        Assert.Equal(movedX, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void Root_motion_of_a_state_played_once_stops_at_its_end_and_can_be_switched_on_midway()
    {
        var w = Prisoner();
        var a = w.Animator();
        a.SetFlags("run=1,idle=0");
        // Run has to be entered first, as the dodge is reached from there.
        w.Step(1, Dt);
        a.SetFlags("Run=0,Avoid=1");
        // Motion played while the switch is off is lost, not saved up: turning it on later must
        // not make him jump by the first half.
        w.Step(5, Dt); // half of the dodge, discarded
        a.RootMotion = true;
        // These 20 frames last 2 s, but only 0.5 s of the dodge remains. A position of 0.5 shows
        // that the movement stops with the clip and does not loop.
        w.Step(20, Dt);
        // Both dodge clips move 1 unit right over 1 s; the mix moves 1 in all, half of it after the switch.
        Assert.Equal(0.5f, w.Obj("Prisoner").Transform.Position.X, 3);
        a.RootMotion = false;
        a.SetFlags("Avoid=0,Run=1");
        // A full second in Run would add 2 units with root motion on. The unchanged position shows
        // that switching it off takes effect and leaves the ground already covered.
        w.Step(10, Dt);
        Assert.Equal(0.5f, w.Obj("Prisoner").Transform.Position.X, 3);
        Assert.Equal(0f, w.Obj("Prisoner").Transform.Position.Z, 3);
    }

    /// <summary>
    /// Three ways to halt the animator, which the Freeze helper below maps to calls. Any name it
    /// does not know falls through to the time scale.
    /// </summary>
    public static TheoryData<string> FreezeWays => new() { "animator", "object", "timescale" };

    [Theory]
    [MemberData(nameof(FreezeWays))]
    public void Switched_off_or_at_time_scale_zero_it_stands_still_and_resumes_with_its_flags(string way)
    {
        var w = Prisoner((_, a, _) => a.RootMotion = true);
        var a = w.Animator();
        var man = w.Obj("Prisoner");
        a.SetFlags("run=1,idle=0");
        w.Step(2, Dt);
        Assert.Equal("Run", a.CurrentStateName);
        Freeze(true);
        // Set while frozen: the flag must be stored now but may act only after the thaw.
        a.SetBool("caught", true);
        w.Step(5, Dt);
        Assert.Equal("Run", a.CurrentStateName);
        // Both numbers date from the two frames before the freeze: 2 x 0.1 = 0.2 s in Run, and 0.2
        // s x 2 units = 0.4 along z, his facing without a turn.
        Assert.Equal(0.2, a.StateTime, 4);
        Assert.Equal(0.4f, man.Transform.Position.Z, 3);
        // Neither flag may be lost by the freeze, and one frame is then enough to take the
        // transition that was waiting.
        Freeze(false);
        Assert.True(a.GetBool("caught"));
        Assert.True(a.GetBool("run"));
        w.Step(1, Dt);
        Assert.Equal("Caught", a.CurrentStateName);

        void Freeze(bool on)
        {
            switch (way)
            {
                case "animator": a.Enabled = !on; break;
                case "object": man.SetActive(!on); break;
                default: w.Runtime.Time.TimeScale = on ? 0 : 1; break;
            }
        }
    }

    /// <summary>
    /// Covers both writing and reading. "RUN" differs from the known flags "run" and "Run" in case
    /// alone, so it must count as unknown.
    /// </summary>
    public static TheoryData<string, Action<FlagAnimator>> UnknownFlagCalls => new()
    {
        { "RUN", a => a.SetBool("RUN", true) },
        { "nope", a => Assert.False(a.GetBool("nope")) },
    };

    [Theory]
    [MemberData(nameof(UnknownFlagCalls))]
    public void An_unknown_flag_gives_a_warning_and_sets_nothing(string name, Action<FlagAnimator> call)
    {
        var w = Prisoner();
        var a = w.Animator();
        call(a);
        w.Step(2, Dt);
        // The two frames after the call add no further warning, so the message comes from the call
        // itself and is not repeated every frame.
        var warning = Assert.Single(w.Warnings);
        Assert.Contains($"'{name}'", warning.Text, StringComparison.Ordinal);
        Assert.Equal("Idle", a.CurrentStateName);
        // A failed write must not create the flag as a side effect.
        Assert.False(a.HasFlag(name));
    }

    [Fact]
    public void Flags_differing_only_in_case_are_separate()
    {
        var w = Prisoner();
        var a = w.Animator();
        // The writes alternate so that a shared slot would show: with one value for both names,
        // clearing "Run" would also clear "run".
        a.SetBool("run", false);
        a.SetBool("Run", true);
        a.SetBool("run", true);
        Assert.True(a.GetBool("Run"));
        a.SetBool("Run", false);
        Assert.True(a.GetBool("run"));
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void An_animator_without_states_reports_no_clips_and_runs_quietly()
    {
        // This object has a flag but no states, so the animation phase has nothing to evaluate. It
        // must report an empty name and a count of zero rather than throw.
        var w = TestWorld.With((s, _) => s.CreateObject("RedLight").AddComponent<FlagAnimator>().AddFlag("on"));
        var a = w.Get<FlagAnimator>("RedLight");
        a.SetBool("on", true);
        w.Step(3, Dt);
        Assert.Equal(0, a.CurrentStateClipCount(0));
        Assert.Equal("", a.CurrentStateName);
        Assert.Empty(w.Warnings);
        Assert.Equal(0, w.Runtime.Log.CaughtExceptions);
    }
}
