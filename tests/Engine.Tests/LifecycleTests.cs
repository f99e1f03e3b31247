/*
 * Checks the order and timing of script hooks, from creation through the frame phases to quitting,
 * by reading the journal that recorder scripts fill. Entries are looked up by frame, where frame 0
 * holds what happened before the first step. Creating and enabling happen synchronously when an
 * object becomes active, while starting waits for a frame, and much of the code pins down that
 * difference. The tests make scripts switch objects, destroy themselves or throw from inside a
 * chosen hook through the Act callback, then check that their neighbours still run as usual.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Created_and_enabled_run_script_by_script_in_scene_order_and_all_precede_started()
    {
        // A carries two scripts and has a child, so the expected order covers three rules: scripts
        // on one object in adding order, a child after its parent's scripts, and the next root
        // object after that child.
        var w = TestWorld.With((s, j) =>
        {
            var a = s.CreateObject("A");
            a.AddRec(j, "A1");
            a.AddRec(j, "A2");
            a.CreateChild("B").AddRec(j, "B");
            s.CreateObject("C").AddRec(j, "C");
        });

        // No frame has been stepped yet, so starting the world alone must produce these entries.
        // OnEnabled follows directly on the same script's Created instead of waiting for the other
        // scripts to be created.
        Assert.Equal(new[]
        {
            "A1.Created", "A1.OnEnabled", "A2.Created", "A2.OnEnabled",
            "B.Created", "B.OnEnabled", "C.Created", "C.OnEnabled",
        }, w.J.At(0));

        w.Step();
        // Within a frame the phases do not mix: a hook is run on the four scripts before the next
        // hook begins on the first.
        Assert.Equal(new[]
        {
            "A1.Started", "A2.Started", "B.Started", "C.Started",
            "A1.EveryFrame", "A2.EveryFrame", "B.EveryFrame", "C.EveryFrame",
            "A1.AfterEveryFrame", "A2.AfterEveryFrame", "B.AfterEveryFrame", "C.AfterEveryFrame",
        }, w.J.At(1));

        w.Step();
        Assert.DoesNotContain(w.J.At(2), l => l.EndsWith(".Started", StringComparison.Ordinal) || l.EndsWith(".Created", StringComparison.Ordinal));
    }

    [Fact]
    public void Switched_off_script_is_created_but_not_enabled_started_or_stepped_until_switched_on()
    {
        Rec off = null!;
        var w = TestWorld.With((s, j) => off = s.CreateObject("O").AddRec(j, "Off", enabled: false));

        Assert.Equal(new[] { "Off.Created" }, w.J.At(0));
        w.Step(3);
        Assert.Equal(new[] { "Off.Created" }, w.J.Lines);

        // Setting the flag runs OnEnabled at once, inside the assignment. Started is left to the
        // next frame, where it comes before the script's first EveryFrame.
        off.Enabled = true; // between frames 3 and 4
        Assert.Equal(new[] { "Off.Created", "Off.OnEnabled" }, w.J.Lines);
        w.Step();
        Assert.Equal(new[] { "Off.Started", "Off.EveryFrame", "Off.AfterEveryFrame" }, w.J.At(4));

        // Off and on again between two frames must not queue a second start, hence the single
        // Started entry below.
        off.Enabled = false;
        off.Enabled = true;
        w.Step();
        Assert.Single(w.J.FramesOf("Off.Started"));
        Assert.Equal(1, w.J.Count("Off.Created"));
    }

    private sealed class Shower : Rec
    {
        public GameObject Target = null!;
        public void ShowTarget()
        {
            // The note is written after the switch-on returns, so whatever SetActive runs
            // synchronously appears before Shown in the journal.
            Target.SetActive(true);
            Note("Shown");
        }
    }

    /// <summary>
    /// Two of these names equal hook names and are compared directly with the hook passed to Act;
    /// the others are handled by name in the test body.
    /// </summary>
    public static TheoryData<string> ActivationPoints => new()
    {
        "between frames", "EveryFrame", "AfterEveryFrame", "delayed call", "button handler",
    };

    [Theory]
    [MemberData(nameof(ActivationPoints))]
    public void Object_starting_inactive_is_created_on_activation_and_started_the_next_frame(string where)
    {
        var w = new TestWorld();
        Shower driver = null!;
        w.Scene("Main", s =>
        {
            driver = s.CreateObject("Driver").AddComponent(new Shower { J = w.J });
            driver.Target = s.CreateObject("Hidden").Inactive();
            driver.Target.AddRec(w.J);
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = canvas.CreateChild("Btn");
            b.AddComponent<UIRect>();
            b.AddComponent<UIButton>().Bind(driver, nameof(Shower.ShowTarget));
        });
        w.Start();
        w.Step(2);
        Assert.Empty(w.J.OfLabel("Hidden"));

        driver.Act = (r, hook) =>
        {
            // Act is called for the driver's hooks in later frames too, so without this check the
            // target would be shown again and Shown would not be a single entry.
            if (r.Clock.FrameCount != 3) return;
            if (where == hook) driver.ShowTarget();
            // Arranged with zero delay in frame 3, so the target is shown in frame 4.
            if (where == "delayed call" && hook == "EveryFrame") r.Invoke(nameof(Shower.ShowTarget), 0);
        };
        w.Step(); // frame 3
        if (where == "between frames") driver.ShowTarget();
        if (where == "button handler") w.Host.Tap("Btn"); // down in frame 4, up and click in frame 5
        w.Step(3);

        var shownAt = Assert.Single(w.J.FramesOf("Driver.Shown"));
        Assert.Equal(where switch { "between frames" or "EveryFrame" or "AfterEveryFrame" => 3, "delayed call" => 4, _ => 5 }, shownAt);
        // Created and enabled come synchronously inside the switch-on.
        var lines = w.J.Lines.ToList();
        Assert.Equal(new[] { "Hidden.Created", "Hidden.OnEnabled", "Driver.Shown" },
            lines.GetRange(lines.IndexOf("Hidden.Created"), 3));
        Assert.Equal(shownAt + 1, Assert.Single(w.J.FramesOf("Hidden.Started")));
        // Holds even when the target is shown from within EveryFrame: the new script must not join
        // the phase already running, nor the AfterEveryFrame phase of that frame.
        Assert.All(w.J.FramesOf("Hidden.EveryFrame"), f => Assert.True(f > shownAt));
        Assert.All(w.J.FramesOf("Hidden.AfterEveryFrame"), f => Assert.True(f > shownAt));
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    [InlineData(0.25)]
    public void Every_frame_and_late_hooks_run_at_any_time_scale_with_the_scaled_frame_time(double scale)
    {
        var frameTimes = new List<double>();
        var w = TestWorld.With((s, j) =>
        {
            var r = s.CreateObject("A").AddRec(j);
            r.Act = (rec, hook) => { if (hook is "EveryFrame" or "AfterEveryFrame") frameTimes.Add(rec.Clock.DeltaTime); };
        });
        // Set after the world has started but before the first step, so the five measured frames
        // share one scale.
        w.Runtime.Time.TimeScale = scale;
        w.Step(5, 0.1);
        Assert.Equal(5, w.J.Count("A.EveryFrame"));
        Assert.Equal(5, w.J.Count("A.AfterEveryFrame"));
        // With scale 0.25 a frame of 0.1 is reported as 0.025, and with scale 0 the hooks still
        // run but see 0. The comparison rounds to 9 decimals because the product is not exact in
        // binary.
        Assert.All(frameTimes, dt => Assert.Equal(0.1 * scale, dt, 9));
    }

    /// <summary>Methods named like hooks but not overriding them, and the old quit name.</summary>
    private sealed class LookAlike : Script
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The new modifier hides the base hook instead of overriding it, so a virtual call made
        /// through Script still reaches the base method and leaves Calls empty.
        /// </summary>
        public new void Created() => Calls.Add("Created");
        public new void Started() => Calls.Add("Started");
        public new void EveryFrame() => Calls.Add("EveryFrame");
        public new void AfterEveryFrame() => Calls.Add("AfterEveryFrame");
        public new void AppQuit() => Calls.Add("AppQuit");
        public void onApplicationQuit() => Calls.Add("onApplicationQuit");
    }

    [Fact]
    public void Hooks_are_bound_by_override_so_look_alike_methods_are_never_called_by_the_engine()
    {
        LookAlike la = null!;
        var w = TestWorld.With((s, _) => la = s.CreateObject("L").AddComponent<LookAlike>());
        w.Step(3);
        // Shutting down takes the engine through its quit path too, so the two quit names are
        // tested along with the frame hooks.
        w.Runtime.Shutdown();
        Assert.Empty(la.Calls);

        // They are callable by name, so the silence above is the engine's choice, not a broken method.
        var w2 = TestWorld.With((s, _) => la = s.CreateObject("L").AddComponent<LookAlike>());
        la.GameObject.SendMessage("onApplicationQuit");
        Assert.Equal(new[] { "onApplicationQuit" }, la.Calls);
    }

    public static TheoryData<string> DestroyPoints => new() { "Created", "OnEnabled", "Started", "EveryFrame", "AfterEveryFrame" };

    [Theory]
    [MemberData(nameof(DestroyPoints))]
    public void Destroy_stops_every_further_call_and_drops_its_delayed_calls_and_routines(string inHook)
    {
        Rec victim = null!;
        var w = new TestWorld();
        w.Scene("Main", s =>
        {
            var go = s.CreateObject("Victim");
            victim = go.AddRec(w.J);
            victim.Act = (r, hook) =>
            {
                // Arranged in the first hook and ahead of the destroy check, so the repeating call
                // and the routine already exist whichever hook does the destroying, Created
                // included.
                if (hook == "Created")
                {
                    r.InvokeRepeating(nameof(Rec.Ping), 0, 0.01);
                    r.StartRoutine(r.Waiter(0.01));
                }
                // The marker is written before Destroy, so anything of the victim's found after it
                // in the journal ran too late.
                if (hook == inHook) { r.Note("Destroying"); r.Runtime.Destroy(r.GameObject); }
            };
            s.CreateObject("After").AddRec(w.J);
        });
        w.Start();
        w.Step(5);
        w.Runtime.Shutdown();

        var lines = w.J.OfLabel("Victim");
        // Finds the first marker, so a hook running twice would leave a second one behind it and
        // fail the check for an empty rest.
        var last = Array.IndexOf(lines, "Victim.Destroying");
        Assert.True(last >= 0);
        Assert.Empty(lines.Skip(last + 1)); // no hook, delayed call or routine part after the destroy
        Assert.True(victim.IsDestroyed);
        Assert.Null(w.Runtime.Find("Victim"));
        // The neighbour is also a Rec and still alive, so the search may rightly return it. The
        // condition gives a non-null value, and so a failure, only when the result carries the
        // victim's label.
        Assert.Null(w.Runtime.FindScript<Rec>() is { L: "Victim" } ? victim : null);
        Assert.Equal(0, w.Runtime.PendingDelayedCalls);
        Assert.Equal(0, w.Runtime.RunningRoutines);
        // The neighbour is untouched.
        Assert.Equal(5, w.J.Count("After.EveryFrame"));
        Assert.Contains("After.AppQuit", w.J.Lines);
    }

    [Fact]
    public void Focus_loss_reaches_started_active_scripts_in_the_next_frames_events_phase()
    {
        var w = TestWorld.With((s, j) =>
        {
            s.CreateObject("A").AddRec(j);
            // Neither this script nor the switched-off one below has been started, so both must be
            // missing from the delivery.
            s.CreateObject("Hidden").Inactive().AddRec(j);
            s.CreateObject("Off").AddRec(j, enabled: false);
            s.CreateObject("B").AddRec(j);
        });
        w.Step(2);
        w.J.Clear();
        // Only records the loss: the journal is still empty of it on the next line, and the hooks
        // run within the following step.
        w.Runtime.FocusLost();
        Assert.Empty(w.J.OfHook("FocusLost"));
        w.Step(1);
        Assert.Equal(new[] { "A.FocusLost", "B.FocusLost" }, w.J.OfHook("FocusLost"));
        // Delivered among the events, before the frame's every-frame hooks.
        Assert.True(Array.IndexOf(w.J.Lines.ToArray(), "B.FocusLost") < Array.IndexOf(w.J.Lines.ToArray(), "A.EveryFrame"));
        // One loss is delivered once, so further frames must leave the count at the two entries
        // already there.
        w.Step(3);
        Assert.Equal(2, w.J.OfHook("FocusLost").Length);
    }

    [Fact]
    public void Operations_on_a_destroyed_object_are_ignored_with_a_warning()
    {
        GameObject go = null!;
        // Starting inactive keeps the script uncreated, so if the later SetActive had any effect,
        // Created would appear in the journal.
        var w = TestWorld.With((s, j) => { go = s.CreateObject("X").Inactive(); go.AddRec(j); });
        w.Runtime.Destroy(go);
        go.SetActive(true);
        w.Step();
        Assert.True(go.IsDestroyed);
        Assert.Empty(w.J.Lines);
        Assert.Contains(w.Warnings, l => l.Text.Contains("destroyed", StringComparison.Ordinal));
    }

    public static TheoryData<string> ThrowingHooks => new() { "Created", "OnEnabled", "Started", "EveryFrame", "AfterEveryFrame" };

    [ExpectsCaughtException]
    [Theory]
    [MemberData(nameof(ThrowingHooks))]
    public void An_exception_in_one_hook_is_logged_once_and_the_next_script_still_runs(string hook)
    {
        var w = new TestWorld();
        w.Scene("Main", s =>
        {
            var bad = s.CreateObject("Bad").AddRec(w.J);
            // The two frame hooks would throw again in frame 2 and log a second error, so they
            // throw in frame 1 only. The other hooks run once per script here and need no such
            // limit.
            bad.Act = (r, h) => { if (h == hook && (h != "EveryFrame" && h != "AfterEveryFrame" || r.Clock.FrameCount == 1)) throw new InvalidOperationException("kaputt"); };
            s.CreateObject("Good").AddRec(w.J);
        });
        w.Start();
        w.Step(2);

        Assert.Contains("Good." + hook, w.J.Lines);
        var errors = w.Errors;
        Assert.Single(errors);
        Assert.Contains("kaputt", errors[0].Text, StringComparison.Ordinal);
        Assert.True(errors[0].FromEngine);
        // The thrower itself goes on with its later hooks.
        Assert.Equal(2, w.J.Count("Bad.EveryFrame"));
        Assert.Equal(2, w.J.Count("Good.EveryFrame"));
    }

    /// <summary>
    /// What counts is whether the script was ever created and not yet destroyed. Being hidden or
    /// switched off at the time of quitting makes no difference.
    /// </summary>
    public static TheoryData<string, bool> QuitCases => new()
    {
        { "active", true },
        { "hidden after creation", true },
        { "under a hidden parent", true },
        { "switched-off script", true },
        { "never activated", false },
        { "destroyed", false },
    };

    [Theory]
    [MemberData(nameof(QuitCases))]
    public void App_quit_reaches_every_created_undestroyed_script_then_the_store_is_written(string state, bool expectQuit)
    {
        GameObject go = null!;
        Rec rec = null!;
        var w = new TestWorld();
        w.Scene("Main", s =>
        {
            var parent = s.CreateObject("Parent");
            go = parent.CreateChild("X");
            rec = go.AddRec(w.J, "X", enabled: state != "switched-off script");
            // Done while the scene is still being built, so Created never runs for this script.
            // The cases in the switch below hide the object only after it has been created.
            if (state == "never activated") go.SetActive(false);
            // Writes to the store from inside the quit hook, so finding the 7 in the backend
            // afterwards proves that saving comes after the hooks.
            rec.Act = (r, hook) => { if (hook == "AppQuit") r.Runtime.Store.SetInt("quit by " + state, 7); };
        });
        w.Start();
        w.Step();
        switch (state)
        {
            case "hidden after creation": go.SetActive(false); break;
            case "under a hidden parent": go.Parent!.SetActive(false); break;
            case "destroyed": w.Runtime.Destroy(go); break;
        }
        var savesBefore = w.Backend.SaveCount;

        w.Runtime.Shutdown();
        // A second shutdown must do nothing: the hook count stays at one and the backend sees a
        // single further save.
        w.Runtime.Shutdown();

        Assert.Equal(expectQuit ? 1 : 0, w.J.Count("X.AppQuit"));
        Assert.Equal(savesBefore + 1, w.Backend.SaveCount);
        if (expectQuit) Assert.Equal(7, w.Backend.Saved["quit by " + state]);
        else Assert.False(w.Backend.Saved.ContainsKey("quit by " + state));
    }

    [Fact]
    public void Switching_on_an_object_already_on_does_nothing_and_off_then_on_gives_enabled_again()
    {
        GameObject go = null!;
        var w = TestWorld.With((s, j) => { go = s.CreateObject("A"); go.AddRec(j); });
        w.Step();
        w.J.Clear();
        go.SetActive(true);
        Assert.Empty(w.J.Lines);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "A.OnDisabled", "A.OnEnabled" }, w.J.Lines);
        w.Step();
        // The journal was cleared after frame 1, where the script was started, so an entry here
        // would mean a second start.
        Assert.DoesNotContain("A.Started", w.J.Lines);
        Assert.DoesNotContain("A.Created", w.J.Lines);
    }
}
