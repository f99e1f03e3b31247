/*
 * Checks how scene loads behave at run time: when a requested load takes effect, which request
 * wins, what a reload resets, what outlives a switch and when the store is saved. Each test
 * registers scenes as builder callbacks on a TestWorld, starts it, advances it with Step, and then
 * reads the runtime's state or the journal. Rec scripts write their hook calls into that shared
 * journal, stamped with the frame number, so order and timing can be asserted. Scenes are
 * registered before Start, and an accepted load request shows only after a further Step.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class SceneTests
{
    /// <summary>A script with an authored value, to see whether a reload starts afresh.</summary>
    private sealed class Counter : Rec
    {
        /// <summary>
        /// The builder callback creates a new Counter each time the scene is built, so this
        /// initializer runs again and undoes changes such as the 9 set in the reload test.
        /// </summary>
        public int Value = 5;
    }

    /// <summary>
    /// Registration order fixes the build indexes the tests rely on: Splash is 0, Menu 1 and Level
    /// 2. Reordering these calls breaks the index assertions and the "#n" request cases.
    /// </summary>
    private static TestWorld ThreeScenes()
    {
        var w = new TestWorld();
        w.Scene("Splash", s => s.CreateObject("splash").AddRec(w.J));
        w.Scene("Menu", s => s.CreateObject("menu").AddComponent(new Counter { J = w.J }));
        w.Scene("Level", s => s.CreateObject("level").AddRec(w.J));
        return w;
    }

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_after_the_old_scenes_late_hooks()
    {
        var w = ThreeScenes();
        w.Start();
        string? sceneInHandler = null;
        w.Get<Rec>("splash").Act = (r, h) =>
        {
            if (h != "EveryFrame" || r.Clock.FrameCount != 2) return;
            r.Runtime.Scenes.LoadScene("Menu");
            sceneInHandler = r.Runtime.Scenes.ActiveSceneName;
            r.Note("after load request");
        };
        w.Step(3);
        Assert.Equal("Splash", sceneInHandler);
        Assert.Equal(new[]
        {
            "splash.EveryFrame", "splash.after load request", "splash.AfterEveryFrame",
            "menu.Created", "menu.OnEnabled",
        }, w.J.At(2));
        // Created and OnEnabled ran when Menu was built at the end of frame 2; Started waits for
        // the scene's own first frame.
        Assert.Equal(new[] { "menu.Started", "menu.EveryFrame", "menu.AfterEveryFrame" }, w.J.At(3));
        Assert.Equal("Menu", w.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, w.Runtime.Scenes.ActiveSceneIndex);
        Assert.Null(w.Runtime.Find("splash"));
        Assert.DoesNotContain("splash.AppQuit", w.J.Lines); // a switch is not a quit
        Assert.DoesNotContain("splash.OnDisabled", w.J.Lines);
    }

    /// <summary>
    /// An entry starting with # is a build index, otherwise a scene name. An invalid request is
    /// dropped without cancelling an earlier valid one: Menu then #7 still ends in Menu, as only
    /// indexes 0 to 2 exist.
    /// </summary>
    public static TheoryData<string[], string> Requests => new()
    {
        { new[] { "Menu", "Level" }, "Level" },
        { new[] { "Level", "Menu" }, "Menu" },
        { new[] { "Level", "Nowhere" }, "Level" },
        { new[] { "#2", "#1" }, "Menu" },
        { new[] { "Menu", "#7" }, "Menu" },
        { new[] { "#-1", "Level" }, "Level" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Several_requests_in_one_frame_the_last_valid_one_wins(string[] requests, string expected)
    {
        var w = ThreeScenes();
        w.Start();
        w.Step();
        foreach (var q in requests)
        {
            if (q.StartsWith('#')) w.Runtime.Scenes.LoadScene(int.Parse(q[1..], System.Globalization.CultureInfo.InvariantCulture));
            else w.Runtime.Scenes.LoadScene(q);
        }
        w.Step();
        Assert.Equal(expected, w.Runtime.Scenes.ActiveSceneName);
        // Switches begins with the scene started first, so exactly one more entry proves that the
        // overridden request never loaded its scene.
        Assert.Equal(new[] { "Splash", expected }, w.Runtime.Scenes.Switches);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("menu")] // case-sensitive
    [InlineData("")]
    public void An_unknown_scene_name_logs_an_error_and_changes_nothing(string name)
    {
        var w = ThreeScenes();
        w.Start();
        w.Step();
        w.Runtime.Scenes.LoadScene(name);
        // The name is checked within the LoadScene call itself, so nothing is pending even before
        // the next frame.
        Assert.False(w.Runtime.Scenes.HasPendingLoad);
        w.Step(2);
        Assert.Equal("Splash", w.Runtime.Scenes.ActiveSceneName);
        Assert.Single(w.Errors);
        Assert.NotNull(w.Runtime.Find("splash"));
        Assert.Equal(3, w.J.Count("splash.EveryFrame"));
    }

    [Fact]
    public void A_reload_by_build_index_builds_the_scene_afresh_from_its_authored_values()
    {
        var w = ThreeScenes();
        w.Start("Menu");
        w.Step();
        var first = w.Get<Counter>("menu");
        // Gives the old script state to lose: a changed value, and a repeating call that would
        // otherwise still be pending after the reload.
        first.Value = 9;
        first.InvokeRepeating(nameof(Rec.Ping), 0.5, 0.5);
        w.Runtime.Scenes.LoadScene(w.Runtime.Scenes.ActiveSceneIndex);
        w.Step();
        var second = w.Get<Counter>("menu");
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(5, second.Value);
        Assert.Equal(0, w.Runtime.PendingDelayedCalls);
        Assert.Equal(new[] { "Menu", "Menu" }, w.Runtime.Scenes.Switches);
        Assert.Equal(2, w.J.Count("menu.Created"));
    }

    [Fact]
    public void Survivors_keep_their_hooks_delayed_calls_and_routines_across_loads_and_run_first()
    {
        var w = new TestWorld();
        Rec keeper = null!;
        w.Scene("A", s =>
        {
            s.CreateObject("local").AddRec(w.J);
            var root = s.CreateObject("Root");
            keeper = root.CreateChild("Keeper").AddRec(w.J);
            keeper.Act = (r, h) =>
            {
                if (h != "Created") return;
                r.Runtime.Scenes.DontDestroyOnLoad(r.GameObject); // marks the root
                r.Runtime.Scenes.DontDestroyOnLoad(r.GameObject.Parent!); // twice: harmless
                r.InvokeRepeating(nameof(Rec.Ping), 0.1, 0.1);
                // The 0.25 s wait outlasts the two 0.1 s frames before the journal is cleared, so
                // R:b and R:end can be counted in the five frames after it.
                r.StartRoutine(r.Waiter(0.25));
            };
        });
        w.Scene("B", s => s.CreateObject("local").AddRec(w.J, "localB"));
        w.Start();
        w.Step(1, 0.1);
        w.Runtime.Scenes.LoadScene("B");
        w.Step(1, 0.1);
        w.J.Clear();
        w.Step(5, 0.1);

        Assert.Single(w.Runtime.SurvivorScene.Roots);
        Assert.Equal(5, w.J.Count("Keeper.EveryFrame"));
        Assert.Equal(5, w.J.Count("Keeper.Ping"));
        Assert.Equal(1, w.J.Count("Keeper.R:b"));
        Assert.Equal(1, w.J.Count("Keeper.R:end"));
        // Both scenes name their object "local", but B's script is labelled localB, so this counts
        // only the one from A, which must be gone.
        Assert.Equal(0, w.J.Count("local.EveryFrame"));
        // Survivors come first in scene order and in lookups.
        Assert.Equal(new[] { "Keeper.EveryFrame", "localB.EveryFrame" }, w.J.At(w.Frame).Where(l => l.EndsWith(".EveryFrame", StringComparison.Ordinal)));
        Assert.Same(keeper, w.Runtime.FindScript<Rec>());
        Assert.Same(keeper.GameObject, w.Runtime.Find("Keeper"));
    }

    [Fact]
    public void Survivors_run_in_the_order_they_were_marked()
    {
        var w = new TestWorld();
        w.Scene("A", s =>
        {
            var first = s.CreateObject("First");
            first.AddRec(w.J);
            var second = s.CreateObject("Second");
            second.AddRec(w.J);
            // Marked in the reverse of creation order, so the expected result can't come from
            // creation order.
            s.Runtime.Scenes.DontDestroyOnLoad(second);
            s.Runtime.Scenes.DontDestroyOnLoad(first);
        });
        w.Start();
        w.Step();
        Assert.Equal(new[] { "Second.EveryFrame", "First.EveryFrame" }, w.J.OfHook("EveryFrame"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_store_is_written_at_a_scene_switch_only_when_it_changed(bool change, int saves)
    {
        var w = new TestWorld(new MemoryStoreBackend(new Dictionary<string, int> { ["Levels Unlocked"] = 1 }));
        w.Scene("A", _ => { }).Scene("B", _ => { }).Scene("C", _ => { });
        w.Start();
        w.Step();
        Assert.Equal(0, w.Backend.SaveCount);
        w.Runtime.Store.SetInt("Levels Unlocked", change ? 3 : 1); // the same value is no change
        w.Runtime.Scenes.LoadScene("B");
        w.Step();
        Assert.Equal(saves, w.Backend.SaveCount);
        // Nothing was set since the last switch, so the count must stay where the first switch
        // left it, at 0 or 1.
        w.Runtime.Scenes.LoadScene("C");
        w.Step();
        Assert.Equal(saves, w.Backend.SaveCount);
        Assert.Equal(change ? 3 : 1, w.Backend.Saved["Levels Unlocked"]);
    }

    [Fact]
    public void Start_at_a_named_scene_and_the_active_scene_reports_its_name_and_index()
    {
        var w = ThreeScenes();
        w.Start("Level");
        Assert.Equal("Level", w.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(2, w.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(2, w.Runtime.Scenes.IndexOf("Level"));
        Assert.Equal(-1, w.Runtime.Scenes.IndexOf("level"));
    }
}
