/*
 * Drives canvas buttons by touch, shortcut key and keyboard focus, and checks which bound methods
 * run and when. Fixture builds a menu canvas and WithDialog one with a modal dialog; both step the
 * world once and clear the journal, so a test sees only what its own input caused. Buttons are
 * bound to a recorder whose calls land in that journal as lines such as "menu.Ping" or
 * "menu.Pick3", the latter being Pick called with 3. A test then changes the scene, feeds input
 * through the host or the runtime, steps frames and counts those lines.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class UITests
{
    /// <summary>
    /// A canvas: full-screen "Backdrop" image first (under everything), "Play" button in the centre, "Quit" button below,
    /// then "Cover", an image over "Play" that starts inactive.
    /// </summary>
    private static TestWorld Fixture(out Rec menu)
    {
        // Assigned inside the setup callback, which has to run before With returns, since the out
        // parameter is filled from it straight afterwards.
        Rec m = null!;
        var w = TestWorld.With((s, j) =>
        {
            m = s.CreateObject("Menu").AddRec(j, "menu");
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var backdrop = canvas.CreateChild("Backdrop");
            backdrop.AddComponent<UIRect>().Stretch();
            backdrop.AddComponent<UIImage>();
            Button(canvas, "Play", Vector2.Zero).Bind(m, nameof(Rec.Ping));
            Button(canvas, "Quit", new Vector2(0, 150)).Bind(m, nameof(Rec.Pick), 3);
            // Cover has the same default placement as Play and is larger, 400 by 200 against 200
            // by 80, so it hides the button completely when shown. Its lower edge lies 100 below
            // the centre, while Quit begins at 150 - 40 = 110, so Quit stays free.
            var cover = canvas.CreateChild("Cover").Inactive();
            cover.AddComponent(new UIRect { Size = new Vector2(400, 200) });
            cover.AddComponent<UIImage>();
        });
        menu = m;
        // The first frame lets the scene start; clearing afterwards drops the journal lines of the
        // start-up, which would otherwise upset the exact counts and sequences below.
        w.Step();
        w.J.Clear();
        return w;
    }

    private static UIButton Button(GameObject canvas, string name, Vector2 offset)
    {
        var go = canvas.CreateChild(name);
        go.AddComponent(new UIRect { Size = new Vector2(200, 80) }).Offset = offset;
        go.AddComponent<UIImage>();
        return go.AddComponent<UIButton>();
    }

    private static readonly Vector2 PlayCentre = new(640, 360);
    /// <summary>
    /// Quit's offset of 150 is added to the centre height: 360 + 150 = 510.
    /// </summary>
    private static readonly Vector2 QuitCentre = new(640, 510);

    /// <summary>
    /// Shared by the touch and the shortcut tests, so both ways of pressing are held to the same
    /// rules. Each label must match a case in Arrange letter for letter; "plain" has none and
    /// leaves the fixture as built.
    /// </summary>
    public static TheoryData<string, bool> TapCases => new()
    {
        { "plain", true },
        { "active cover above", false },
        { "cover image switched off", true },
        { "cover not a raycast target", true },
        { "cover object hidden again", true },
        { "button object inactive", false },
        { "button under an inactive parent", false },
        { "button switched off", false },
        { "button not interactable", false },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_button_fires_on_down_and_up_over_it_when_it_is_the_topmost_input_taking_element(string setup, bool fires)
    {
        var w = Fixture(out _);
        var play = w.Obj("Play");
        Arrange(w, setup);
        // The contact goes to a screen position, not to a named button, so whatever lies on top
        // there decides the outcome.
        w.Host.TapAt(PlayCentre);
        w.Step();
        Assert.Equal(fires ? 1 : 0, w.J.Count("menu.Ping"));
        Assert.Equal(fires ? 1 : 0, play.GetComponent<UIButton>()!.ClickCount);
    }

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_shortcut_key_presses_the_button_exactly_when_a_touch_could(string setup, bool fires)
    {
        var w = Fixture(out _);
        var play = w.Obj("Play");
        // Set before Arrange, so the key is already assigned when the button gets hidden, covered
        // or disabled.
        play.GetComponent<UIButton>()!.Shortcut = Key.J;
        Arrange(w, setup);
        // Held for three frames: one press.
        w.Runtime.Input.SetKey(Key.J, true);
        w.Step(3);
        w.Runtime.Input.SetKey(Key.J, false);
        w.Step();
        Assert.Equal(fires ? 1 : 0, w.J.Count("menu.Ping"));
        Assert.Equal(0, w.J.Count("menu.Pick"));
    }

    private static void Arrange(TestWorld w, string setup)
    {
        var play = w.Obj("Play");
        // Cover is still inactive here, so the lookup has to find inactive objects too.
        var cover = w.Obj("Cover");
        switch (setup)
        {
            case "active cover above": cover.SetActive(true); break;
            case "cover image switched off": cover.SetActive(true); cover.GetComponent<UIImage>()!.Enabled = false; break;
            case "cover not a raycast target": cover.SetActive(true); cover.GetComponent<UIImage>()!.RaycastTarget = false; break;
            // Shown and hidden with no frame in between: the cover must leave nothing behind that
            // still blocks the button.
            case "cover object hidden again": cover.SetActive(true); cover.SetActive(false); break;
            case "button object inactive": play.SetActive(false); break;
            case "button under an inactive parent":
                // Holder is stretched and has no image, so it blocks nothing itself. Play stays
                // active in its own right; only its parent makes it unavailable.
                var holder = play.Parent!.CreateChild("Holder");
                holder.AddComponent<UIRect>().Stretch();
                play.SetParent(holder);
                holder.SetActive(false);
                break;
            case "button switched off": play.GetComponent<UIButton>()!.Enabled = false; break;
            case "button not interactable": play.GetComponent<UIButton>()!.Interactable = false; break;
        }
    }

    [Fact]
    public void The_click_comes_in_the_events_phase_of_the_release_frame_before_every_frame_hooks()
    {
        var w = Fixture(out _);
        Assert.True(w.Host.Tap("Play"));
        // The whole journal of the current frame is compared, order included. This also shows that
        // Tap returns with the release frame as the latest one.
        Assert.Equal(new[] { "menu.Ping", "menu.EveryFrame", "menu.AfterEveryFrame" }, w.J.At(w.Frame));
        Assert.Equal(1, w.J.Count("menu.Ping"));
    }

    [Theory]
    [InlineData(640, 360, 640, 510, false)] // down on Play, up on Quit
    [InlineData(640, 360, 100, 100, false)] // up on the backdrop
    [InlineData(640, 360, 700, 380, true)]  // moved but still over Play
    [InlineData(100, 100, 640, 360, false)] // down elsewhere, up on Play
    public void Down_and_up_must_be_over_the_same_button(float x0, float y0, float x1, float y1, bool fires)
    {
        var w = Fixture(out _);
        // Three frames: down at the first point, moved to the second, then released. The release
        // carries no position, so the last contact point decides. Play spans 540 to 740 across and
        // 320 to 400 down, which is why (700, 380) still counts.
        w.Runtime.Input.SetContact(0, new Vector2(x0, y0));
        w.Step();
        w.Runtime.Input.SetContact(0, new Vector2(x1, y1));
        w.Step();
        w.Runtime.Input.ReleaseContact(0);
        w.Step();
        Assert.Equal(fires ? 1 : 0, w.J.Count("menu.Ping"));
        // Dragging from Play to Quit must not fire the button under the release either.
        Assert.Equal(0, w.J.Count("menu.Pick3"));
    }

    [Fact]
    public void A_binding_with_an_integer_passes_it_and_a_bad_binding_warns_without_stopping_others()
    {
        var w = Fixture(out var menu);
        var quit = w.Get<UIButton>("Quit");
        // The bad binding sits between two good ones, Pick with 3 from the fixture and Pong below,
        // so the expected list shows that calls go in binding order and carry on past the failure.
        quit.Bind(menu, "NoSuchMethod");
        quit.Bind(menu, nameof(Rec.Pong));
        w.Host.TapAt(QuitCentre);
        // The prefix keeps Ping, Pick and Pong lines and leaves out the frame hooks, which also
        // write to the journal.
        Assert.Equal(new[] { "menu.Pick3", "menu.Pong" }, w.J.Lines.Where(l => l.StartsWith("menu.P", StringComparison.Ordinal)));
        Assert.Single(w.Warnings);
    }

    [Fact]
    public void A_button_switched_off_between_down_and_up_does_not_fire()
    {
        var w = Fixture(out _);
        w.Runtime.Input.SetContact(0, PlayCentre);
        w.Step();
        w.Obj("Play").SetActive(false);
        w.Runtime.Input.ReleaseContact(0);
        w.Step();
        // Showing the button again and running another frame catches a click that was only put
        // off, not dropped.
        w.Obj("Play").SetActive(true);
        w.Step();
        Assert.Equal(0, w.J.Count("menu.Ping"));
    }

    private static void Press(TestWorld w, Key key)
    {
        // The extra frame after the key press gives the focus and any click time to settle before
        // the caller asserts.
        w.Host.PressKey(key);
        w.Step();
    }

    [Fact]
    public void Keyboard_focus_moves_with_arrows_and_tab_and_enter_clicks_the_focused_button()
    {
        var w = Fixture(out _);
        var play = w.Get<UIButton>("Play");
        var quit = w.Get<UIButton>("Quit");
        // With nothing focused, Enter neither clicks nor picks a button; the first Down is what
        // gives Play the focus.
        Press(w, Key.Enter);
        Assert.DoesNotContain(w.J.Lines, l => l is "menu.Ping" or "menu.Pick3");
        Assert.Null(w.Runtime.UI.Focused);

        Press(w, Key.Down);
        Assert.Same(play, w.Runtime.UI.Focused);
        Press(w, Key.Down);
        Assert.Same(quit, w.Runtime.UI.Focused);
        Assert.True(quit.HasFocus);
        Assert.False(play.HasFocus);
        Press(w, Key.Down); // nothing further down: stays
        Assert.Same(quit, w.Runtime.UI.Focused);
        Press(w, Key.Enter);
        Assert.Equal(1, w.J.Count("menu.Pick3"));
        Press(w, Key.Up);
        Assert.Same(play, w.Runtime.UI.Focused);
        // Tab goes round: from Play to Quit, then from Quit back to Play, whereas Down on Quit
        // stayed where it was.
        Press(w, Key.Tab);
        Assert.Same(quit, w.Runtime.UI.Focused);
        Press(w, Key.Tab);
        Assert.Same(play, w.Runtime.UI.Focused);
        Press(w, Key.Enter);
        Assert.Equal(1, w.J.Count("menu.Ping"));
    }

    [Fact]
    public void A_covered_button_loses_focus_and_cannot_be_clicked_by_enter()
    {
        var w = Fixture(out _);
        Press(w, Key.Down);
        Assert.Same(w.Get<UIButton>("Play"), w.Runtime.UI.Focused);
        w.Obj("Cover").SetActive(true);
        Press(w, Key.Enter);
        // Only Play is ruled out. Quit is not covered, so the focus may be there or nowhere.
        Assert.NotSame(w.Get<UIButton>("Play"), w.Runtime.UI.Focused);
        Assert.Equal(0, w.J.Count("menu.Ping"));
    }

    [Fact]
    public void Tap_by_name_finds_only_shown_buttons()
    {
        var w = Fixture(out _);
        Assert.False(w.Host.Tap("Nobody"));
        w.Obj("Play").SetActive(false);
        // An inactive button is refused just like an unknown name, and neither refusal may click:
        // the single Ping at the end belongs to the last tap.
        Assert.False(w.Host.Tap("Play"));
        w.Obj("Play").SetActive(true);
        Assert.True(w.Host.Tap("Play"));
        Assert.Equal(1, w.J.Count("menu.Ping"));
    }

    /// <summary>A menu with Play and Quit, and a hidden dialog over it (a dimmer holding Yes, its main button, and No).</summary>
    private static (TestWorld W, GameObject Dialog) WithDialog()
    {
        GameObject dialog = null!;
        var w = TestWorld.With((s, j) =>
        {
            var m = s.CreateObject("Menu").AddRec(j, "menu");
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Button(canvas, "Play", Vector2.Zero).Bind(m, nameof(Rec.Ping));
            Button(canvas, "Quit", new Vector2(0, 150)).Bind(m, nameof(Rec.Pick), 3);
            // Created after Play and Quit and stretched over the canvas, so its image covers both
            // once shown, and neither can be pressed or focused.
            dialog = canvas.CreateChild("Dialog").Inactive();
            dialog.AddComponent<UIRect>().Stretch();
            dialog.AddComponent<UIImage>();
            // No comes before Yes, so focus landing on Yes is due to IsDefault and not to creation
            // order. The answers are told apart by number: Pick0 for No, Pick1 for Yes.
            Button(dialog, "No", new Vector2(-220, 0)).Bind(m, nameof(Rec.Pick), 0);
            var yes = Button(dialog, "Yes", new Vector2(220, 0));
            yes.Bind(m, nameof(Rec.Pick), 1);
            yes.IsDefault = true;
        });
        w.Step();
        w.J.Clear();
        return (w, dialog);
    }

    [Fact]
    public void A_dialog_opens_with_the_focus_on_its_main_button_and_enter_answers_it()
    {
        var (w, dialog) = WithDialog();
        Press(w, Key.Down); // the player was on the menu
        Assert.Same(w.Get<UIButton>("Play"), w.Runtime.UI.Focused);
        dialog.SetActive(true);
        // No frame is stepped between opening and Enter, so the focus must have moved to Yes by
        // the time the key is handled; otherwise Play would be clicked.
        Press(w, Key.Enter);
        Assert.Equal(1, w.J.Count("menu.Pick1"));
        Assert.Equal(0, w.J.Count("menu.Ping"));
        Press(w, Key.Left); // the focus still moves within the dialog
        Press(w, Key.Enter);
        Assert.Equal(1, w.J.Count("menu.Pick0"));
    }

    [Fact]
    public void A_main_button_shown_again_takes_the_focus_again_and_one_taken_away_gives_it_up()
    {
        var (w, dialog) = WithDialog();
        dialog.SetActive(true);
        w.Step();
        // Moves off the main button first, so the last check can tell a fresh choice of Yes from a
        // remembered No.
        Press(w, Key.Left);
        Assert.Same(w.Get<UIButton>("No"), w.Runtime.UI.Focused);
        dialog.SetActive(false);
        w.Step();
        Assert.Null(w.Runtime.UI.Focused);
        dialog.SetActive(true);
        w.Step();
        Assert.Same(w.Get<UIButton>("Yes"), w.Runtime.UI.Focused);
    }

    [Fact]
    public void Keys_of_an_unfocusable_control_work_but_arrows_never_walk_onto_it()
    {
        var (w, _) = WithDialog();
        foreach (var name in new[] { "Play", "Quit" }) w.Get<UIButton>(name).Focusable = false;
        var quit = w.Get<UIButton>("Quit");
        quit.Shortcut = Key.P;
        quit.AlternateShortcut = Key.Escape;
        // The dialog is hidden and both menu buttons are unfocusable, so there is nowhere for the
        // focus to go and Enter has nothing to click.
        foreach (var key in new[] { Key.Down, Key.Up, Key.Tab, Key.Enter }) Press(w, key);
        Assert.Null(w.Runtime.UI.Focused);
        Assert.DoesNotContain(w.J.Lines, l => l.StartsWith("menu.P", StringComparison.Ordinal));
        Press(w, Key.P);
        Press(w, Key.Escape);
        // One click from each of the two shortcut keys.
        Assert.Equal(2, w.J.Count("menu.Pick3"));
    }
}
