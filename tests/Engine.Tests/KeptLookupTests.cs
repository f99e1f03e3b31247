/*
 * Checks Find, FindScript and FindScripts against slow reference walks written here. The theory
 * builds one fixed scene, asks the lookups once so that there are answers to go stale, makes the
 * edit named by its case string, and compares right away and again after a step. Walk and
 * FirstScript restate the lookup rules independently, so a deliberate change to those rules has to
 * be made in them too.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

/// <summary>
/// Lookups by name and by type are kept until the hierarchy changes. After any change, in a frame or between
/// frames, they must answer as a fresh walk of the scene does.
/// </summary>
public class KeptLookupTests
{
    /// <summary>
    /// Despite the names, Probe and SubProbe are unrelated: both derive straight from Script. A
    /// search for Probe must skip SubProbe, while a search for Script matches either.
    /// </summary>
    private sealed class Probe : Script { }

    private sealed class SubProbe : Script { }

    /// <summary>Depth-first, survivors first, skipping switched-off branches: what Find is defined to do.</summary>
    private static GameObject? Walk(GameRuntime rt, string name)
    {
        // Returning at a switched-off object prunes its whole branch, so testing ActiveSelf at
        // each level amounts to asking whether the object is active in the hierarchy.
        GameObject? In(GameObject go)
        {
            if (go.IsDestroyed || !go.ActiveSelf) return null;
            if (go.Name == name) return go;
            foreach (var c in go.Children)
                if (In(c) is { } f) return f;
            return null;
        }
        foreach (var r in rt.SurvivorScene.Roots)
            if (In(r) is { } f) return f;
        foreach (var r in rt.Scenes.ActiveScene!.Roots)
            if (In(r) is { } f) return f;
        return null;
    }

    private static T? FirstScript<T>(GameRuntime rt) where T : class
    {
        T? found = null;
        rt.ForEachObject(go =>
        {
            // A return inside the callback ends only that one visit, so later visits have to test
            // found first, or a later match would replace the first.
            if (found is not null || !go.ActiveInHierarchy) return;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) { found = t; return; }
        });
        return found;
    }

    public static TheoryData<string> Changes => new()
    {
        "switch off the first", "switch off its parent", "switch on a hidden one", "rename the first",
        "rename another to it", "destroy the first", "create one earlier", "create one later", "move one under a hidden parent",
        "mark one to survive", "add a script", "destroy a script",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_kept_lookups_answer_as_a_fresh_walk(string change)
    {
        // Three objects are called Target. In walk order they are the one under A, the one under
        // Hidden, which is inactive, and the root one. Find therefore starts with A's child, and
        // the edits below move the answer to one of the others or to a new object.
        var w = TestWorld.With((s, _) =>
        {
            var a = s.CreateObject("A");
            a.CreateChild("Target").AddComponent<Probe>();
            var hidden = s.CreateObject("Hidden");
            hidden.SetActive(false);
            hidden.CreateChild("Target").AddComponent<SubProbe>();
            s.CreateObject("Other").AddComponent<SubProbe>();
            s.CreateObject("Target").AddComponent<Probe>();
        });
        w.Step();
        var rt = w.Runtime;
        // Asked first, so the answers are kept when the change comes.
        foreach (var n in new[] { "Target", "Other", "Renamed" }) _ = rt.Find(n);
        _ = rt.FindScript<Probe>();
        _ = rt.FindScript<SubProbe>();
        var first = rt.Find("Target")!;

        switch (change)
        {
            case "switch off the first": first.SetActive(false); break;
            case "switch off its parent": first.Parent!.SetActive(false); break;
            // With Hidden on and A off, the answer becomes Hidden's child. The first SubProbe
            // changes as well, from Other's to the one under Hidden.
            case "switch on a hidden one": rt.FindIncludingInactive("Hidden")!.SetActive(true); rt.Find("A")!.SetActive(false); break;
            case "rename the first": first.Name = "Renamed"; break;
            // Other stands before the root Target, so once the first is off the renamed object
            // must win over the one that had the name all along.
            case "rename another to it": rt.Find("Other")!.Name = "Target"; first.SetActive(false); break;
            case "destroy the first": rt.Destroy(first); break;
            case "create one earlier": rt.Find("A")!.SetActive(false); rt.Find("Other")!.CreateChild("Target").AddComponent<Probe>(); break;
            // The new Target comes last, so the older root Target has to win once the first has
            // given up the name.
            case "create one later": rt.CreateObject("Target"); first.Name = "Gone"; break;
            case "move one under a hidden parent": first.SetParent(rt.FindIncludingInactive("Hidden")); break;
            // Walk searches the survivor scene before the active one, so a renamed survivor must
            // beat A's child although it was created later.
            case "mark one to survive": rt.Scenes.DontDestroyOnLoad(rt.Find("Other")!); rt.Find("Other")!.Name = "Target"; break;
            case "add a script": rt.Find("Other")!.AddComponent<Probe>(); first.SetActive(false); break;
            // Only the script goes. Find still answers with A's child, while the first Probe is
            // now the one on the root Target.
            case "destroy a script": rt.Destroy(first.GetComponent<Probe>()!); break;
        }

        void Same()
        {
            // "Gone" was not asked for before the edit, so it also covers a name with no earlier
            // answer. Two nulls count as the same.
            foreach (var n in new[] { "Target", "Other", "Renamed", "Gone" })
                Assert.Same(Walk(rt, n), rt.Find(n));
            Assert.Same(FirstScript<Probe>(rt), rt.FindScript<Probe>());
            Assert.Same(FirstScript<SubProbe>(rt), rt.FindScript<SubProbe>());
            Assert.Same(FirstScript<Script>(rt), rt.FindScript<Script>());
            var all = new List<Probe>();
            rt.FindScripts(all);
            var walked = new List<Probe>();
            rt.ForEachObject(go => { if (go.ActiveInHierarchy) foreach (var c in go.Components) if (c is Probe p && !c.IsDestroyed) walked.Add(p); });
            Assert.Equal(walked, all);
        }
        Same();
        w.Step();
        Same();
    }
}
