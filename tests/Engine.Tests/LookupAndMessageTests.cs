/*
 * Covers how scripts find objects and components, and how they call one another by method name.
 * LookupTests and MessageTests each build their own small scene through a Fixture method and tell
 * the scripts apart by label. Lookups across the world skip inactive objects, while lookups
 * through a parent see them. Messages go by the object's activity and ignore whether a script is
 * switched off.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class LookupTests
{
    /// <summary>
    /// Derives from Rec, so a search for Rec may return a Marker, while a search for Marker passes
    /// over plain Recs.
    /// </summary>
    private sealed class Marker : Rec { }

    /// <summary>
    /// Root "Hud" (active) with children "Panel" (inactive) → "Label"; "Twin" under Hud;
    /// root "Box" inactive with child "Twin"; root "Twin"; root "Holder" with a switched-off script.
    /// </summary>
    private static TestWorld Fixture()
    {
        return TestWorld.With((s, j) =>
        {
            var hud = s.CreateObject("Hud");
            hud.AddRec(j, "hud");
            var panel = hud.CreateChild("Panel").Inactive();
            panel.CreateChild("Label").AddComponent<UIText>();
            hud.CreateChild("Twin").AddRec(j, "twin-in-hud");
            var box = s.CreateObject("Box").Inactive();
            box.CreateChild("Twin").AddRec(j, "twin-in-box");
            // Stands earlier in the scene than the Marker on Holder, so a search that forgot to
            // skip inactive objects would return this one.
            box.AddComponent(new Marker { J = j, Label = "marker-hidden" });
            s.CreateObject("Twin").AddRec(j, "twin-root");
            s.CreateObject("Holder").AddComponent(new Marker { J = j, Label = "marker-off" }).Enabled = false;
        });
    }

    [Theory]
    [InlineData("Hud", "hud")]
    [InlineData("Panel", null)]        // inactive
    [InlineData("Label", null)]        // under an inactive parent
    [InlineData("Box", null)]
    [InlineData("Twin", "twin-in-hud")] // first in scene order, depth-first
    [InlineData("hud", null)]          // case-sensitive
    [InlineData("Nobody", null)]
    public void Find_by_name_sees_only_active_objects_in_scene_order(string name, string? expectedLabel)
    {
        var w = Fixture();
        var found = w.Runtime.Find(name);
        if (expectedLabel is null) { Assert.Null(found); return; }
        Assert.NotNull(found);
        // Falls back to the object's name when it carries no Rec, so that an unexpected find still
        // shows up in the failure.
        Assert.Equal(expectedLabel, found!.GetComponent<Rec>()?.L ?? found.Name);
    }

    [Fact]
    public void Find_follows_switches_as_they_change()
    {
        var w = Fixture();
        // Child 1 of Hud is its Twin, as the inactive Panel takes index 0. With that Twin off, the
        // next active one is at the root.
        w.Obj("Hud").GetChild(1).SetActive(false);
        Assert.Equal("twin-root", w.Runtime.Find("Twin")!.GetComponent<Rec>()!.L);
        // Box comes before the root Twin in the scene, so switching it on moves the answer again,
        // to Box's child.
        w.Obj("Box").SetActive(true);
        Assert.Equal("twin-in-box", w.Runtime.Find("Twin")!.GetComponent<Rec>()!.L);
        w.Obj("Box").SetActive(false);
        w.Obj("Panel").SetActive(true);
        Assert.NotNull(w.Runtime.Find("Label"));
    }

    [Fact]
    public void Find_script_by_type_finds_switched_off_scripts_on_active_objects_but_not_on_inactive_ones()
    {
        var w = Fixture();
        // Holder's script is switched off, yet it is found: the object has to be active, the
        // script does not.
        Assert.Equal("marker-off", w.Runtime.FindScript<Marker>()!.L);
        Assert.Equal("hud", w.Runtime.FindScript<Rec>()!.L); // a subtype counts; the first in scene order wins
        var all = new List<Marker>();
        w.Runtime.FindScripts(all);
        Assert.Equal(new[] { "marker-off" }, all.Select(x => x.L));

        w.Obj("Holder").SetActive(false);
        Assert.Null(w.Runtime.FindScript<Marker>());
        // With Holder off there was no match left. Switching Box on brings in its Marker, which
        // had not been created until now.
        w.Obj("Box").SetActive(true);
        Assert.Equal("marker-hidden", w.Runtime.FindScript<Marker>()!.L);
    }

    [Fact]
    public void Child_lookups_by_index_and_name_see_inactive_children()
    {
        var w = Fixture();
        var hud = w.Runtime.Find("Hud")!;
        Assert.Equal("Panel", hud.GetChild(0).Name);
        Assert.Equal("Twin", hud.GetChild(1).Name);
        Assert.Same(hud.GetChild(0), hud.FindChild("Panel"));
        // A slash steps down one level per part, through the inactive Panel. A part that matches
        // nothing, or differs only in case, gives null and not an exception.
        Assert.Equal("Label", hud.FindChild("Panel/Label")!.Name);
        Assert.Null(hud.FindChild("panel"));
        Assert.Null(hud.FindChild("Panel/Nope"));
        Assert.Equal("Label", hud.Transform.Find("Panel/Label")!.GameObject.Name);
        // Hud has two children, so 0 and 1 are the valid indexes. Unlike a missing name, a bad
        // index throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => hud.GetChild(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => hud.GetChild(-1));
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_bad_child_index_inside_a_hook_fails_only_that_step()
    {
        var w = TestWorld.With((s, j) =>
        {
            var r = s.CreateObject("A").AddRec(j);
            // The exception leaves the Started hook before the note is written. Only that hook
            // call is lost: EveryFrame still runs in the same frame, which makes two over the two
            // steps.
            r.Act = (rec, h) => { if (h == "Started") { rec.GameObject.GetChild(3); rec.Note("unreached"); } };
        });
        w.Step(2);
        Assert.DoesNotContain("A.unreached", w.J.Lines);
        Assert.Equal(2, w.J.Count("A.EveryFrame"));
        Assert.Single(w.Errors);
    }

    [Fact]
    public void Values_set_on_hidden_objects_are_kept()
    {
        var w = TestWorld.With((s, j) =>
        {
            var panel = s.CreateObject("Panel").Inactive();
            panel.CreateChild("Label").AddComponent<UIText>();
            panel.CreateChild("Icon").AddComponent<UIImage>();
            panel.CreateChild("Logic").AddRec(j);
        });
        w.Step();
        var panel = w.Obj("Panel");
        // Set before the panel has ever been active. Activation must keep the value and not put a
        // default back.
        panel.FindChild("Label")!.GetComponent<UIText>()!.Text = "第 3 关：安检口";
        panel.FindChild("Icon")!.GetComponent<UIImage>()!.Enabled = false;
        panel.FindChild("Logic")!.GetComponent<Rec>()!.Enabled = false;
        w.Step();
        panel.SetActive(true);
        w.Step();
        Assert.Equal("第 3 关：安检口", panel.FindChild("Label")!.GetComponent<UIText>()!.Text);
        Assert.False(panel.FindChild("Icon")!.GetComponent<UIImage>()!.Enabled);
        Assert.Equal(new[] { "Logic.Created" }, w.J.Lines); // switched off while hidden: created, nothing else
    }

    [Fact]
    public void Components_of_a_type_first_or_all_in_their_order()
    {
        // Made directly, without a runtime or scene, so component lookups are shown to need
        // neither.
        var go = new GameObject("X");
        var a = go.AddComponent<UIText>();
        go.AddComponent<UIImage>();
        var b = go.AddComponent<UIText>();
        Assert.Same(a, go.GetComponent<UIText>());
        var all = new List<UIText>();
        go.GetComponents(all);
        // The two texts come back in the order they were added, with the image between them left
        // out.
        Assert.Equal(new[] { a, b }, all);
        Assert.Null(go.GetComponent<UIButton>());
        var none = new List<UIButton>();
        go.GetComponents(none);
        Assert.Empty(none);
    }
}

public class MessageTests
{
    /// <summary>
    /// The only script in the fixture with a method named Other, which lets a test address one
    /// receiver among several.
    /// </summary>
    private sealed class Deaf : Rec
    {
        public void Other() => Note("Other");
    }

    private static TestWorld Fixture(out GameObject target)
    {
        // A lambda cannot capture an out parameter, so the object goes through a local and is
        // handed out after the scene is built.
        GameObject t = null!;
        var w = TestWorld.With((s, j) =>
        {
            t = s.CreateObject("T");
            t.AddRec(j, "first");
            t.AddRec(j, "off", enabled: false);
            t.AddComponent(new Deaf { J = j, Label = "deaf" });
            t.AddRec(j, "last");
            t.CreateChild("Child").AddRec(j, "child");
        });
        target = t;
        // Removes the creation lines, so a test sees only what its messages caused.
        w.J.Clear();
        return w;
    }

    [Fact]
    public void A_message_reaches_every_script_on_the_object_in_component_order_switched_off_ones_included()
    {
        var w = Fixture(out var t);
        t.SendMessage(nameof(Rec.Ping));
        // Deaf is a Rec too, so it has Ping; the child is not on the object and gets nothing.
        Assert.Equal(new[] { "first.Ping", "off.Ping", "deaf.Ping", "last.Ping" }, w.J.Lines);
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void A_message_to_an_inactive_object_does_nothing()
    {
        var w = Fixture(out var t);
        t.SetActive(false);
        // Switching off writes OnDisabled lines of its own, so the journal is emptied again before
        // sending.
        w.J.Clear();
        t.SendMessage(nameof(Rec.Ping));
        t.FindChild("Child")!.SendMessage(nameof(Rec.Ping)); // inactive through its parent
        Assert.Empty(w.J.Lines);
    }

    [Fact]
    public void A_message_with_no_receiver_gives_one_warning_and_does_not_throw()
    {
        var w = Fixture(out var t);
        t.SendMessage("NobodyHasThis");
        Assert.Empty(w.J.Lines);
        // One warning for the whole message, although four scripts on the object were asked and
        // none had the method.
        Assert.Single(w.Warnings);
        Assert.Empty(w.Errors);
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_later_receivers_still_get_it()
    {
        var w = Fixture(out var t);
        t.SendMessage(nameof(Rec.Boom));
        // One error for each of the four scripts on the object. The child has the method too but
        // is not asked.
        Assert.Equal(4, w.Errors.Length);
        t.SendMessage("Other");
        // The scripts stay reachable after throwing. Three of them lack this method, which is no
        // fault as long as one receiver has it.
        Assert.Equal(new[] { "deaf.Other" }, w.J.Lines);
    }
}
