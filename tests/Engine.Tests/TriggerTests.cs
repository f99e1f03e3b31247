/*
 * Checks when colliders that overlap produce TriggerEnter and TriggerLeave, and which scripts
 * receive them. Fixture builds a dog far away from a box trigger; a test moves the dog, switches
 * something on or off, steps frames and reads the journal. Journal lines carry the script's label,
 * the hook, and the name and tag of the other object, and they can be looked up by frame. Moving
 * an object produces no event by itself: the test happens in a step.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class TriggerTests
{
    /// <summary>
    /// The box is 4 wide around the origin and ends at 2, so 20 is well outside it.
    /// </summary>
    private static readonly Vector3 Far = new(20, 0, 0);

    /// <summary>"Dog" (tag Player, capsule) starts far from "Zone" (untagged box trigger under "Area").</summary>
    private static TestWorld Fixture(bool dogIsTrigger = false, bool zoneIsTrigger = true)
    {
        return TestWorld.With((s, j) =>
        {
            var dog = s.CreateObject("Dog");
            dog.Tag = "Player";
            dog.Transform.Position = Far;
            dog.AddComponent(new CapsuleCollider { IsTrigger = dogIsTrigger });
            dog.AddRec(j, "dog");
            var area = s.CreateObject("Area");
            area.AddRec(j, "area");
            var zone = area.CreateChild("Zone");
            zone.AddComponent(new BoxCollider { IsTrigger = zoneIsTrigger, Size = new Vector3(4, 4, 4) });
            zone.AddRec(j, "zone");
            // A second, disabled script on the same object, there to show that events skip scripts
            // that are switched off.
            zone.AddRec(j, "zone-off", enabled: false);
        });
    }

    /// <summary>
    /// Matches enters and leaves alike and keeps journal order, so comparing the array also checks
    /// which side is told first.
    /// </summary>
    private static string[] TriggerLines(TestWorld w, long frame) =>
        w.J.At(frame).Where(l => l.Contains(".Trigger", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Enter_and_leave_reach_the_switched_on_scripts_of_both_objects_with_the_others_name_and_tag()
    {
        var w = Fixture();
        w.Step();
        var dog = w.Obj("Dog");
        dog.Transform.Position = Vector3.Zero;
        // This is frame 2: the first step ran with the dog outside. The three steps that follow
        // are frames 3 to 5, which puts the leave in frame 6.
        w.Step();
        Assert.Equal(new[] { "dog.TriggerEnter:Zone:Untagged", "zone.TriggerEnter:Dog:Player" }, TriggerLines(w, 2));
        w.Step(3);
        Assert.Equal(2, w.J.Lines.Count(l => l.Contains(".Trigger", StringComparison.Ordinal))); // stays inside: nothing new
        dog.Transform.Position = Far;
        w.Step();
        Assert.Equal(new[] { "dog.TriggerLeave:Zone:Untagged", "zone.TriggerLeave:Dog:Player" }, TriggerLines(w, 6));
        // Area has a script but no collider, and an event on its child must not climb up to it.
        // The && binds tighter than the ||, so lines of zone-off are rejected only if they concern
        // a trigger.
        Assert.DoesNotContain(w.J.Lines, l => l.StartsWith("area.Trigger", StringComparison.Ordinal) || l.StartsWith("zone-off.", StringComparison.Ordinal) && l.Contains("Trigger", StringComparison.Ordinal));
    }

    /// <summary>
    /// At x = 1.5 the dog overlaps the box in each row, so only the flags decide. Two steps and a
    /// count of 1 also show that the enter is not repeated, even with both colliders as triggers.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)] // no trigger in the pair: no events
    public void A_pair_is_tested_when_at_least_one_collider_is_a_trigger(bool dogTrigger, bool zoneTrigger, bool events)
    {
        var w = Fixture(dogTrigger, zoneTrigger);
        w.Obj("Dog").Transform.Position = new Vector3(1.5f, 0, 0);
        w.Step(2);
        Assert.Equal(events ? 1 : 0, w.J.Count("dog.TriggerEnter:Zone:Untagged"));
    }

    public static TheoryData<string> Endings => new() { "dog switched off", "zone switched off", "zone parent switched off", "zone collider switched off", "zone destroyed" };

    /// <summary>
    /// The dog stays at the origin throughout, so the contact ends only through the switch. That
    /// end is silent, and switching on again counts as a fresh contact: one enter before plus one
    /// after makes 2. A destroyed zone cannot return, so its count stays 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void A_contact_ended_by_switching_off_or_destroying_gives_no_leave_and_switching_on_inside_a_new_enter(string how)
    {
        var w = Fixture();
        var dog = w.Obj("Dog");
        var zone = w.Obj("Zone");
        dog.Transform.Position = Vector3.Zero;
        w.Step(2);
        Assert.Equal(1, w.J.Count("dog.TriggerEnter:Zone:Untagged"));
        Action off, on;
        switch (how)
        {
            case "dog switched off": off = () => dog.SetActive(false); on = () => dog.SetActive(true); break;
            case "zone switched off": off = () => zone.SetActive(false); on = () => zone.SetActive(true); break;
            case "zone parent switched off": off = () => zone.Parent!.SetActive(false); on = () => zone.Parent!.SetActive(true); break;
            case "zone collider switched off":
                off = () => zone.GetComponent<BoxCollider>()!.Enabled = false;
                on = () => zone.GetComponent<BoxCollider>()!.Enabled = true;
                break;
            // The default branch serves "zone destroyed". A new name in Endings needs its own
            // case, or it would destroy the zone while the last assertion expects a second enter.
            default: off = () => w.Runtime.Destroy(zone); on = () => { }; break;
        }
        off();
        w.Step(3);
        Assert.DoesNotContain(w.J.Lines, l => l.Contains("TriggerLeave", StringComparison.Ordinal));
        on();
        w.Step(2);
        // Checked again because a leave held back while the object was off could surface once it
        // is on.
        Assert.DoesNotContain(w.J.Lines, l => l.Contains("TriggerLeave", StringComparison.Ordinal));
        Assert.Equal(how == "zone destroyed" ? 1 : 2, w.J.Count("dog.TriggerEnter:Zone:Untagged"));
    }

    [Fact]
    public void Triggers_are_frozen_at_time_scale_zero()
    {
        var w = Fixture();
        w.Step();
        w.Runtime.Time.TimeScale = 0;
        w.Obj("Dog").Transform.Position = Vector3.Zero;
        // Frames go by with the dog inside the box, yet the contact is not noticed until the first
        // step with a scale above 0; it is then reported as an ordinary enter.
        w.Step(10);
        Assert.DoesNotContain(w.J.Lines, l => l.Contains("Trigger", StringComparison.Ordinal));
        w.Runtime.Time.TimeScale = 1;
        w.Step();
        Assert.Equal(new[] { "dog.TriggerEnter:Zone:Untagged", "zone.TriggerEnter:Dog:Player" }, TriggerLines(w, w.Frame));
    }

    /// <summary>
    /// Pup lies at the origin inside the zone but is inactive at first. It is activated either by
    /// the driver in the middle of frame 2 or by the test after that frame. The frame of the start
    /// pass may differ between the two, so the test reads it from the journal and requires both
    /// enters in that same frame.
    /// </summary>
    [Theory]
    [InlineData("EveryFrame")]
    [InlineData("between frames")]
    public void An_object_activated_inside_a_trigger_joins_the_tests_after_its_start_pass_and_gets_its_enter(string when)
    {
        GameObject pup = null!;
        Rec driver = null!;
        var w = TestWorld.With((s, j) =>
        {
            driver = s.CreateObject("Driver").AddRec(j, "driver");
            var zone = s.CreateObject("Zone");
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 4, 4) });
            zone.AddRec(j, "zone");
            pup = s.CreateObject("Pup").Inactive();
            pup.AddComponent(new SphereCollider());
            pup.AddRec(j, "pup");
        });
        w.Step();
        driver.Act = (r, h) => { if (h == when && r.Clock.FrameCount == 2) pup.SetActive(true); };
        w.Step();
        if (when == "between frames") pup.SetActive(true);
        w.Step(2);
        // Single also fails if the start pass ran twice or not at all.
        var started = w.J.FramesOf("pup.Started").Single();
        Assert.Equal(new[] { started }, w.J.FramesOf("pup.TriggerEnter:Zone:Untagged"));
        Assert.Equal(new[] { started }, w.J.FramesOf("zone.TriggerEnter:Pup:Untagged"));
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_script_that_throws_in_enter_does_not_keep_the_other_side_from_its_enter()
    {
        var w = Fixture();
        // The dog's script is told before the zone's, so this exception comes up while the zone's
        // enter is still due. It must end as one logged error.
        w.Get<Rec>("Dog").Act = (_, h) => { if (h == "TriggerEnter") throw new InvalidOperationException("bite"); };
        w.Obj("Dog").Transform.Position = Vector3.Zero;
        w.Step(2);
        Assert.Equal(1, w.J.Count("zone.TriggerEnter:Dog:Player"));
        Assert.Single(w.Errors);
    }

    /// <summary>
    /// The bottom of the capsule is at 3.5 + centreY - 1: 2.5 and 2.1 stay above the box's top at
    /// 2, while 1.5 reaches into it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.4f, false)]
    [InlineData(-1.0f, true)]
    public void Capsule_centre_moves_the_shape_not_the_object(float centreY, bool inside)
    {
        var w = Fixture();
        var dog = w.Obj("Dog");
        // Radius 0.5, height 2: with the centre at 0 the capsule's bottom is 1 below the object, at 2.5; the box's top is at 2.
        dog.Transform.Position = new Vector3(0, 3.5f, 0);
        dog.GetComponent<CapsuleCollider>()!.Center = new Vector3(0, centreY, 0);
        w.Step(2);
        Assert.Equal(inside ? 1 : 0, w.J.Count("dog.TriggerEnter:Zone:Untagged"));
        Assert.Equal(new Vector3(0, 3.5f, 0), dog.Transform.Position);
    }
}
