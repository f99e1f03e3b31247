/*
 * Runs the main menu on an AdTestRig over an in-memory store and checks what taps, key presses and
 * repeat visits do to the store, the scene loads, the banner and the click sound. Tests usually
 * start from the Answered seed, since without a consent value a panel covers the menu and takes
 * the taps. Menu starts the rig, LetLoadsFinish lets the banner arrive, and Host.Tap then acts on
 * a button by its object name. Tests about links put an OpenRecorder in place before the tap,
 * because it captures the state at the moment of opening. The shared collection keeps xUnit from
 * running these tests in parallel with others that use the same ad statics.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.JavaBridge;
using DogPatrol.Packages.Mediation;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>Remembers, for every address opened, what the store and the click sound looked like at that moment.</summary>
internal sealed class OpenRecorder : IUrlOpener
{
    private readonly AdTestRig _rig;

    /// <summary>
    /// Creating the recorder is enough to install it: from here on the platform hands addresses to
    /// it, so it has to exist before the tap under test.
    /// </summary>
    public OpenRecorder(AdTestRig rig)
    {
        _rig = rig;
        rig.Runtime.Platform.UrlOpener = this;
    }

    /// <summary>
    /// Saved is what the backend holds, Live what the running store holds; comparing them shows
    /// which writes had been saved when the address was opened. Clicks is -1 when no menu object or
    /// audio source was found.
    /// </summary>
    public List<(string Url, Dictionary<string, int> Saved, Dictionary<string, int> Live, int Saves, int Clicks)> Opened { get; } = new();

    public bool Open(string url)
    {
        var click = _rig.Runtime.FindIncludingInactive(MainMenuScene.MenuObject)?.GetComponent<AudioSource>();
        // Both dictionaries are copied because the game goes on writing to them; a kept reference
        // would show the final state instead of this moment's.
        Opened.Add((url, new Dictionary<string, int>(_rig.Store.Saved), new Dictionary<string, int>(_rig.Runtime.Store.Values),
            _rig.Store.SaveCount, click?.PlayCount ?? -1));
        return true;
    }
}

[Collection(AdStaticsCollection.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// Returns with the rig already started. Tests that need to look at something before the start,
    /// or to add scenes, build their AdTestRig themselves.
    /// </summary>
    private static AdTestRig Menu(Dictionary<string, int>? seed = null, bool noAds = false)
    {
        var rig = new AdTestRig(new MemoryStoreBackend(seed), noAds: noAds);
        rig.Start();
        return rig;
    }

    /// <summary>
    /// Builds a new dictionary at each access, so a test can add its own keys without changing the
    /// seed of another.
    /// </summary>
    private static Dictionary<string, int> Answered => new() { [PrefKeys.ConsentValue] = 2 };

    private static MainMenuScript Script(AdTestRig rig) => rig.Runtime.FindScript<MainMenuScript>()!;
    /// <summary>
    /// Find passes over inactive objects, so this works only while the menu object is switched on
    /// and its scene is loaded.
    /// </summary>
    private static AudioSource Click(AdTestRig rig) => rig.Runtime.Find(MainMenuScene.MenuObject)!.GetComponent<AudioSource>()!;

    /// <summary>
    /// These give way to the rate dialog together. The corner buttons are not among them and are
    /// held back by the dim layer instead.
    /// </summary>
    private static readonly string[] MenuButtons = { "PlayButton", "RateButton", "MoreButton", "DogSelectionButton" };

    /// <summary>
    /// A hidden button and one that does not exist both give false here.
    /// </summary>
    private static bool Shown(AdTestRig rig, string name) => rig.Runtime.Find(name) is not null;

    /// <summary>
    /// A null for stored leaves the key out of the seed, and a null for after expects no key. Only
    /// a stored 1 is deleted: 0 and 2 stay as they were, and a missing key is not created.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(1, null)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_level_marker_is_gone_once_the_menu_is_created_only_when_it_held_one(int? stored, int? after)
    {
        var seed = Answered;
        if (stored is int s) seed[PrefKeys.MmAd] = s;
        var rig = new AdTestRig(new MemoryStoreBackend(seed));
        rig.Runtime.Start(SceneNames.MainMenu);
        Assert.Equal(after is not null, rig.Runtime.Store.HasKey(PrefKeys.MmAd));
        if (after is int a) Assert.Equal(a, rig.Runtime.Store.GetInt(PrefKeys.MmAd, -99));
    }

    /// <summary>
    /// A missing counter is taken as 1 before the first visit, so one visit leaves 2 and three
    /// leave 4; a stored 7 becomes 8.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 2)]
    [InlineData(null, 3, 4)]
    [InlineData(7, 1, 8)]
    public void Every_visit_counts_up_the_rate_counter_from_two(int? stored, int visits, int expected)
    {
        var seed = Answered;
        if (stored is int s) seed[PrefKeys.ShowRateDialog] = s;
        var rig = Menu(seed);
        // Starts at 1 because Menu has already made the first visit: for three visits the scene is
        // loaded twice more.
        for (var v = 1; v < visits; v++)
        {
            rig.Runtime.Scenes.LoadScene(SceneNames.MainMenu);
            rig.Host.Step(2);
        }
        Assert.Equal(expected, rig.Runtime.Store.GetInt(PrefKeys.ShowRateDialog, -1));
    }

    [Fact]
    public void Both_banners_are_asked_for_the_publishers_first_and_the_frame_rate_is_capped()
    {
        // Built without Menu so that the frame rate can be read before the start, which proves
        // that the menu sets the cap.
        var rig = new AdTestRig(new MemoryStoreBackend(Answered));
        Assert.True(rig.Runtime.Time.TargetFrameRate <= 0);
        rig.Start();
        var lines = rig.GameLines.ToList();
        var publisher = lines.IndexOf("展示Banner");
        var calling = lines.IndexOf(MainMenuScript.CallingBannerLine);
        // IndexOf gives -1 for a missing line, so this condition demands both lines as well as
        // their order.
        Assert.True(publisher >= 0 && calling > publisher, string.Join("\n", lines));
        Assert.Equal(60, rig.Runtime.Time.TargetFrameRate);

        rig.LetLoadsFinish();
        Assert.True(rig.Manager.bannerView?.IsVisible);

        // Switching the menu object off and on asks the publisher again; the start steps do not repeat.
        var menu = rig.Runtime.Find(MainMenuScene.MenuObject)!;
        menu.SetActive(false);
        menu.SetActive(true);
        rig.Host.Step(2);
        // One request comes from the start and one from switching the object on again, while the
        // single calling line shows that the start steps ran once.
        Assert.Equal(2, rig.GameLines.Count(l => l == "展示Banner"));
        Assert.Single(rig.GameLines, l => l == MainMenuScript.CallingBannerLine);
    }

    [Fact]
    public void The_consent_panel_covers_the_menu_and_accepting_it_brings_the_banner()
    {
        // No seed, so no consent value is stored and the panel comes up.
        var rig = Menu();
        rig.LetLoadsFinish();
        Assert.NotNull(rig.Runtime.Find("AcceptButton"));
        Assert.Null(rig.Manager.bannerView);
        // The menu did ask for its banner, but the request is only remembered until the panel is
        // accepted, hence the flag without a view.
        Assert.True(rig.Manager.banner_is_called_before_init);

        // Under the panel the play button takes no touch and no keyboard focus.
        rig.Host.Tap("PlayButton");
        Assert.Empty(rig.Runtime.Scenes.LoadRequests);
        var focusable = new List<UIButton>();
        rig.Runtime.UI.CollectFocusable(focusable);
        Assert.DoesNotContain(focusable, b => MenuButtons.Contains(b.Name));

        Assert.True(rig.Host.Tap("AcceptButton"));
        rig.LetLoadsFinish();
        Assert.True(rig.Manager.bannerView?.IsVisible);

        // The same tap that did nothing before now loads the scene, so it was the panel that held
        // it back.
        rig.Host.Tap("PlayButton");
        Assert.Equal(new[] { SceneNames.LevelSelection }, rig.Runtime.Scenes.LoadRequests);
    }

    /// <summary>
    /// Hold lengths in frames, then the exit flows expected. Length does not matter, only the
    /// number of presses: 5, 12 and 1 give three flows, a single hold of 30 gives one.
    /// </summary>
    public static TheoryData<int[], int> BackKeyCases => new()
    {
        { new[] { 1 }, 1 },
        { new[] { 1, 1 }, 2 },
        { new[] { 30 }, 1 },
        { new[] { 5, 12, 1 }, 3 },
    };

    /// <summary>Each entry is one press held for that many frames, with a frame up in between.</summary>
    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void Each_new_press_of_the_back_key_runs_the_exit_flow_once(int[] holds, int flows)
    {
        var rig = Menu(Answered);
        // Registered before the first press, so that the exit dialog call lands on this fake and
        // can be counted.
        var utility = new FakeJavaClass(AdsUtility.fullClassName).Method("showExitDialog");
        JavaBridgeService.Of(rig.Runtime).Register(utility);
        foreach (var frames in holds)
        {
            rig.Runtime.Input.SetKey(Key.Escape, true);
            rig.Host.Step(frames);
            rig.Runtime.Input.SetKey(Key.Escape, false);
            // This frame with the key up separates the presses; without it the case 1, 1 would be
            // one hold of two frames.
            rig.Host.Step();
        }
        Assert.Equal(flows, utility.CallCount("showExitDialog"));
        Assert.Equal(flows, rig.GameLines.Count(l => l == MainMenuScript.ExitAdLine));
        Assert.Equal(SceneNames.MainMenu, rig.Runtime.Scenes.ActiveSceneName);
        Assert.False(rig.Runtime.QuitRequested);
    }

    [Fact]
    public void Play_hides_only_the_makers_banner_clicks_and_goes_to_level_selection()
    {
        var rig = Menu(Answered);
        rig.LetLoadsFinish();
        // The banner and the click source are fetched before the tap, because afterwards the
        // manager has dropped its view and the menu scene has been left.
        var banner = rig.Manager.bannerView!;
        var click = Click(rig);
        Assert.True(banner.IsVisible);
        Assert.True(rig.Host.Tap("PlayButton"));
        Assert.Equal(new[] { SceneNames.LevelSelection }, rig.Runtime.Scenes.LoadRequests);
        Assert.Equal(SceneNames.LevelSelection, rig.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, click.PlayCount);
        Assert.False(banner.IsVisible);
        Assert.Null(rig.Manager.bannerView);
        Assert.Contains("Hiding Banner in Utils.", rig.GameLines);
        // The publisher's hide line must be missing: leaving the menu takes down the manager's
        // banner and leaves the publisher's alone.
        Assert.DoesNotContain("隐藏Banner", rig.GameLines);
    }

    [Fact]
    public void The_dog_button_asks_for_dog_selection_with_no_sound_and_no_ad()
    {
        var rig = new AdTestRig(new MemoryStoreBackend(Answered), extraScenes: r =>
        {
            // Adds an empty scene under this name only if the build list lacks one, so the load
            // has somewhere to go.
            if (r.Scenes.IndexOf(SceneNames.DogSelection) < 0) r.Scenes.Add(SceneNames.DogSelection, _ => { });
        });
        rig.Start();
        rig.LetLoadsFinish();
        // Counted once the first loads have settled, so that any ad load caused by the tap would
        // show as a difference.
        var loads = rig.Sdk.Loads.Count;
        var banner = rig.Manager.bannerView!;
        var click = Click(rig);
        Assert.True(rig.Host.Tap("DogSelectionButton"));
        Assert.Equal(new[] { SceneNames.DogSelection }, rig.Runtime.Scenes.LoadRequests);
        Assert.Equal(SceneNames.DogSelection, rig.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, click.PlayCount);
        Assert.Equal(loads, rig.Sdk.Loads.Count);
        // Unlike the play button, this one leaves the banner up.
        Assert.True(banner.IsVisible);
        Assert.False(rig.Sdk.Overlays.AnyOpen);
    }

    [Fact]
    public void The_rate_button_opens_the_dialog_in_place_of_the_four_menu_buttons()
    {
        var rig = Menu(Answered);
        Assert.Null(rig.Runtime.Find("RateUsDialog"));
        Assert.True(rig.Host.Tap("RateButton"));
        Assert.NotNull(rig.Runtime.Find("RateUsDialog"));
        Assert.All(MenuButtons, n => Assert.False(Shown(rig, n), n));
        Assert.Equal(1, Click(rig).PlayCount);

        // The dim layer keeps the corner buttons from being pressed meanwhile.
        var recorder = new OpenRecorder(rig);
        rig.Host.Tap("PrivacyButton");
        Assert.Empty(recorder.Opened);

        Assert.True(rig.Host.Tap("NotNowButton"));
        Assert.Null(rig.Runtime.Find("RateUsDialog"));
        Assert.All(MenuButtons, n => Assert.True(Shown(rig, n), n));
        Assert.Empty(recorder.Opened);
    }

    [Theory]
    [InlineData("PrivacyButton")]
    [InlineData("SocialButton")]
    [InlineData(SettingsPanel.ButtonName)]
    public void While_the_rate_dialog_is_open_no_corner_button_answers(string corner)
    {
        var rig = Menu(Answered);
        var recorder = new OpenRecorder(rig);
        Assert.True(rig.Host.Tap("RateButton"));
        // Read after the dialog has opened, so the rate button's own click is already included and
        // any increase would come from the corner button.
        var clicks = Click(rig).PlayCount;

        // A tap where the button shows through the dim layer reaches the layer only.
        Assert.True(rig.Host.Tap(corner));
        rig.Host.Step(2);
        Assert.Empty(recorder.Opened);
        Assert.Null(rig.Runtime.Find(SettingsPanel.ObjectName));
        Assert.NotNull(rig.Runtime.Find("RateUsDialog"));
        Assert.Equal(clicks, Click(rig).PlayCount);
    }

    [Fact]
    public void Like_it_saves_the_rating_before_the_store_page_opens_and_brings_the_buttons_back()
    {
        var rig = Menu(Answered);
        var recorder = new OpenRecorder(rig);
        rig.Host.Tap("RateButton");
        // Taken with the dialog already open, so the one extra save found below belongs to the
        // like button.
        var saves = rig.Store.SaveCount;
        Assert.True(rig.Host.Tap("LikeItButton"));

        var open = Assert.Single(recorder.Opened);
        Assert.Equal(AdMediation.Of(rig.Runtime).RateUsLink, open.Url);
        Assert.Equal(saves + 1, open.Saves);
        // One save, between the two writes: "rateus" is on disk, "AlreadyRated" only in memory.
        Assert.Equal(1, open.Saved[PrefKeys.RateUs]);
        Assert.False(open.Saved.ContainsKey(PrefKeys.AlreadyRated));
        Assert.Equal(1, open.Live[PrefKeys.RateUs]);
        Assert.Equal(1, open.Live[PrefKeys.AlreadyRated]);
        // One click from the rate button and one from the like button, both played before the
        // address is opened.
        Assert.Equal(2, open.Clicks);

        Assert.Null(rig.Runtime.Find("RateUsDialog"));
        Assert.All(MenuButtons, n => Assert.True(Shown(rig, n), n));
    }

    /// <summary>
    /// The expected address for the more button is the default of a fresh MediationSettings, so
    /// that case holds only while the rig keeps the default.
    /// </summary>
    public static TheoryData<string, string> Links => new()
    {
        { "PrivacyButton", MakerPages.PrivacyPolicy },
        { "SocialButton", MakerPages.SocialPage },
        { "MoreButton", new MediationSettings().MoreAppsLink },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_button_clicks_then_opens_its_page(string button, string url)
    {
        var rig = Menu(Answered);
        var recorder = new OpenRecorder(rig);
        Assert.True(rig.Host.Tap(button));
        var open = Assert.Single(recorder.Opened);
        Assert.Equal(url, open.Url);
        Assert.StartsWith("https://", open.Url);
        // The count was taken inside Open, so a 1 here means the sound was started before the
        // page.
        Assert.Equal(1, open.Clicks);
        Assert.Equal(SceneNames.MainMenu, rig.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("MoreButton")]
    [InlineData("LikeItButton")]
    public void Without_a_link_from_the_mediation_package_nothing_opens(string button)
    {
        var rig = Menu(Answered);
        // The links are emptied after the menu has started, so the test also relies on the buttons
        // reading the settings at the time of the tap.
        AdMediation.Of(rig.Runtime).Settings.MoreAppsLink = "";
        AdMediation.Of(rig.Runtime).Settings.RateUsLink = "";
        var recorder = new OpenRecorder(rig);
        // The like button can be tapped only once the rate dialog is open.
        if (button == "LikeItButton") rig.Host.Tap("RateButton");
        Assert.True(rig.Host.Tap(button));
        Assert.Empty(recorder.Opened);
        Assert.Empty(rig.Runtime.Platform.OpenedUrls);
        // For the like button this shows that the dialog closes and the menu returns even though
        // there was no page to open.
        Assert.All(MenuButtons, n => Assert.True(Shown(rig, n), n));
    }
}
