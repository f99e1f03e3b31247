/*
 * Drives the dog-selection scene through taps and fixed frames, then checks the stored
 * preferences, the visible objects and the active scene. A test seeds the store with Seed, opens a
 * Screen on it, taps buttons by object name and lets time pass with Seconds. The rules covered are
 * unlocking by progress, browsing with wrap-around, picking a locked or unlocked dog, and
 * unlocking through a rewarded video. The last test skips the screen and starts a level directly,
 * to see that the stored choice reaches the dog's textures.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.JavaBridge;
using QZ;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so the attribute has to
/// stay while these tests share static state with others in the collection.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class DogSelectionTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// One opened selection screen with its own game and store. A second Screen would start from
    /// its own seed, so a test about a later visit must reload the scene inside the same one.
    /// </summary>
    private sealed class Screen
    {
        public Screen(Dictionary<string, int>? seed, bool android)
        {
            Game = new GameFixture(seed);
            if (android)
            {
                // The platform and the fake Java class are put in place before Start, so that
                // whatever the scene does on opening already meets them.
                Game.Runtime.Platform.PlatformSource = static () => "Android";
                Java = new FakeJavaClass(Sdk.JavaClassName).Method("showBanner").Method("showVideo");
                PublisherServices.Bridge(Game.Runtime).Register(Java);
            }
            Game.Runtime.Start(SceneNames.DogSelection);
            // One frame runs before the test looks at anything, so the scene has had its first
            // update.
            Game.Host.Step(1, Frame);
        }

        public GameFixture Game { get; }
        /// <summary>
        /// Null unless the screen was opened with android true; only those tests may use it.
        /// </summary>
        public FakeJavaClass? Java { get; }
        public DogSelectionScript Script => Game.Runtime.FindScript<DogSelectionScript>()!;
        public IReadOnlyDictionary<string, int> Store => Game.Runtime.Store.Values;
        /// <summary>
        /// Relies on Find giving null for a hidden object, so a button that exists but is switched
        /// off counts as not shown.
        /// </summary>
        public bool Shown(string name) => Game.Runtime.Find(name) is not null;
        /// <summary>
        /// Null means the key was never written, which the tests keep apart from a stored 0.
        /// </summary>
        public int? Stored(string key) => Store.TryGetValue(key, out var v) ? v : null;

        /// <summary>
        /// Fails by name when the button cannot be tapped, so a hidden button does not pass as a
        /// tap without effect. The extra frame lets the click's result show before the next check.
        /// </summary>
        public void Tap(string name)
        {
            Assert.True(Game.Host.Tap(name, Frame), "could not tap " + name);
            Game.Host.Step(1, Frame);
        }

        /// <summary>
        /// Rounds up to whole frames, so at least the asked time passes: 0.12 s is 7.2 frames and
        /// runs 8. The small subtraction keeps a whole number from gaining a frame through
        /// floating-point error: 0.2 s stays at 12, not 13.
        /// </summary>
        public void Seconds(double s) => Game.Host.Step((int)Math.Ceiling(s / Frame - 1e-9), Frame);

        /// <summary>Which of the three dogs are shown, and whether the lock is.</summary>
        public (bool[] Dogs, bool Lock) View() =>
            (Enumerable.Range(1, 3).Select(n => Shown(DogSelectionScene.DogName(n))).ToArray(), Shown("LockedImage"));
    }

    /// <summary>
    /// A null level count or a status of 0 leaves its key out of the store, so the screen meets a
    /// missing value as on a first start, not a written zero.
    /// </summary>
    private static Dictionary<string, int> Seed(int? levelsUnlocked, int dog2 = 0, int dog3 = 0)
    {
        var seed = new Dictionary<string, int>();
        if (levelsUnlocked is { } n) seed[PrefKeys.LevelsUnlocked] = n;
        if (dog2 != 0) seed[PrefKeys.DogStatus(2)] = dog2;
        if (dog3 != 0) seed[PrefKeys.DogStatus(3)] = dog3;
        return seed;
    }

    /// <summary>
    /// The rows sit on both sides of the thresholds: 3 unlocks nothing, 4 and 6 only dog 2, 7 both.
    /// A dog still locked has no key written for it, and the unlock-all button goes only when
    /// neither dog is left locked.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData(3, null, null, true)]
    [InlineData(4, 1, null, true)]
    [InlineData(6, 1, null, true)]
    [InlineData(7, 1, 1, false)]
    [InlineData(13, 1, 1, false)]
    public void Opening_the_screen_unlocks_by_progress(int? levelsUnlocked, int? dog2, int? dog3, bool unlockAllShown)
    {
        var s = new Screen(Seed(levelsUnlocked), android: false);
        Assert.Equal(dog2, s.Stored(PrefKeys.DogStatus(2)));
        Assert.Equal(dog3, s.Stored(PrefKeys.DogStatus(3)));
        Assert.Equal(unlockAllShown, s.Shown("UnlockAllButton"));
        var (dogs, locked) = s.View();
        Assert.Equal(new[] { true, false, false }, dogs);
        Assert.False(locked);
        Assert.Contains(s.Game.Log.Lines, l => l.Text == "展示Banner");
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// One unlocked level earns neither dog, so the two statuses can only come from the seed;
    /// opening the screen must not take them back.
    /// </summary>
    [Fact]
    public void A_status_once_unlocked_stays_whatever_the_progress()
    {
        var s = new Screen(Seed(1, dog2: 1, dog3: 1), android: false);
        Assert.Equal(1, s.Stored(PrefKeys.DogStatus(2)));
        Assert.Equal(1, s.Stored(PrefKeys.DogStatus(3)));
        Assert.False(s.Shown("UnlockAllButton"));
    }

    /// <summary>
    /// Taps, then the expected zero-based index and lock. Four taps left go 0, 2, 1, 0, 2, so the
    /// wrap is crossed twice. With nothing unlocked, only index 0 is free of the lock.
    /// </summary>
    public static TheoryData<string[], int, bool> Browsing => new()
    {
        { Array.Empty<string>(), 0, false },
        { new[] { "RightButton" }, 1, true },
        { new[] { "RightButton", "RightButton" }, 2, true },
        { new[] { "LeftButton" }, 2, true },
        { new[] { "RightButton", "RightButton", "RightButton" }, 0, false },
        { new[] { "LeftButton", "LeftButton", "LeftButton", "LeftButton" }, 2, true },
    };

    [Theory]
    [MemberData(nameof(Browsing))]
    public void Browsing_wraps_and_shows_one_dog_with_its_lock(string[] taps, int index, bool locked)
    {
        var s = new Screen(Seed(null), android: false);
        foreach (var t in taps) s.Tap(t);
        Assert.Equal(index, s.Script.currentDog);
        var (dogs, lockShown) = s.View();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == index).ToArray(), dogs);
        Assert.Equal(locked, lockShown);
    }

    [Theory]
    [InlineData(4, 1, false)]
    [InlineData(4, 2, true)]
    [InlineData(7, 1, false)]
    [InlineData(7, 2, false)]
    public void The_lock_follows_the_stored_status(int levelsUnlocked, int rights, bool locked)
    {
        var s = new Screen(Seed(levelsUnlocked), android: false);
        for (var i = 0; i < rights; i++) s.Tap("RightButton");
        Assert.Equal(locked, s.View().Lock);
    }

    /// <summary>
    /// The stored choice counts from 1 while currentDog counts from 0: two taps right reach index
    /// 2, which is stored as 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(4, 1, 2)]
    [InlineData(7, 1, 2)]
    [InlineData(7, 2, 3)]
    [InlineData(13, 0, 1)]
    public void Picking_an_unlocked_dog_stores_it_and_goes_to_level_selection(int levelsUnlocked, int rights, int selected)
    {
        var s = new Screen(Seed(levelsUnlocked), android: false);
        for (var i = 0; i < rights; i++) s.Tap("RightButton");
        s.Tap("SelectButton");
        s.Game.Host.Step(1, Frame);
        Assert.Equal(selected, s.Stored(PrefKeys.SelectedDog));
        Assert.Equal(SceneNames.LevelSelection, s.Game.Runtime.Scenes.ActiveScene?.Name);
    }

    [Theory]
    [InlineData(1, 1, DogSelectionScript.LockedMessageDog2)]
    [InlineData(1, 2, DogSelectionScript.LockedMessageDog3)]
    [InlineData(4, 2, DogSelectionScript.LockedMessageDog3)]
    [InlineData(6, 2, DogSelectionScript.LockedMessageDog3)]
    public void Picking_a_locked_dog_explains_and_ok_restores_the_screen(int levelsUnlocked, int rights, string message)
    {
        var s = new Screen(Seed(levelsUnlocked), android: false);
        for (var i = 0; i < rights; i++) s.Tap("RightButton");
        // Noted before the message opens, since the message hides this button and closing it must
        // bring back the earlier state rather than simply show it.
        var unlockAll = s.Shown("UnlockAllButton");
        s.Tap("SelectButton");

        Assert.Null(s.Stored(PrefKeys.SelectedDog));
        Assert.Equal(SceneNames.DogSelection, s.Game.Runtime.Scenes.ActiveScene?.Name);
        Assert.True(s.Shown("ShowDialog"));
        Assert.Equal(message, s.Script.DialogtText!.Text);
        foreach (var hidden in new[] { "LeftButton", "RightButton", "UnlockAllButton", "LockedImage", "SelectButton" })
            Assert.False(s.Shown(hidden), hidden + " should be hidden under the message");

        s.Tap("OkButton");
        Assert.False(s.Shown("ShowDialog"));
        foreach (var shown in new[] { "LeftButton", "RightButton", "LockedImage", "SelectButton" })
            Assert.True(s.Shown(shown), shown + " should be back");
        Assert.Equal(unlockAll, s.Shown("UnlockAllButton"));
        Assert.Equal(rights, s.Script.currentDog);
    }

    /// <summary>
    /// Reads the pick button's two signs of a locked dog separately, so a test comparing the pair
    /// fails if only one of them changes. The padlock is found as a child even while hidden, hence
    /// the check on ActiveInHierarchy.
    /// </summary>
    private static (bool Grey, bool Padlock) PickLook(Screen s)
    {
        var pick = s.Game.Runtime.Find("SelectButton")!.GetComponent<UIButton>()!;
        return (pick.NormalColor == GameStyle.Value.DisabledColor, pick.GameObject.FindChild("Padlock")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Pick_is_grey_with_a_padlock_while_the_dog_on_show_is_locked(int rights, bool locked)
    {
        var s = new Screen(Seed(null), android: false);
        for (var i = 0; i < rights; i++) s.Tap("RightButton");
        Assert.Equal((locked, locked), PickLook(s));
        Assert.Equal(locked, s.View().Lock);
        // Still pressable: it says how to unlock the dog.
        Assert.True(s.Game.Runtime.Find("SelectButton")!.GetComponent<UIButton>()!.Interactable);
    }

    [Fact]
    public void After_the_rewarded_unlock_the_dog_on_show_loses_its_padlock_at_once()
    {
        var s = new Screen(Seed(null), android: false);
        s.Tap("RightButton");
        Assert.True(s.View().Lock);
        s.Game.Host.Tap("UnlockAllButton", Frame);
        s.Seconds(0.12);
        Assert.Equal(1, s.Stored(PrefKeys.DogStatus(2)));
        Assert.False(s.View().Lock);
        Assert.Equal((false, false), PickLook(s));
        // PickLook only tells that the button is no longer grey; this also pins the colour it
        // returns to.
        Assert.Equal(GameStyle.Value.MainButtonColor, s.Game.Runtime.Find("SelectButton")!.GetComponent<UIButton>()!.NormalColor);
    }

    [Fact]
    public void Off_android_the_video_answers_at_once_and_the_unlock_follows_a_tenth_of_a_second_later()
    {
        var s = new Screen(Seed(null), android: false);
        // Taps through the host directly, without the extra frame of Screen.Tap, so the next two
        // checks fall inside the delay. The 8 frames after them last about 0.13 s, enough to pass
        // it.
        s.Game.Host.Tap("UnlockAllButton", Frame);
        Assert.Null(s.Stored(PrefKeys.DogStatus(2)));
        Assert.True(s.Shown("UnlockAllButton"));
        s.Seconds(0.12);
        Assert.Equal(1, s.Stored(PrefKeys.DogStatus(2)));
        Assert.Equal(1, s.Stored(PrefKeys.DogStatus(3)));
        Assert.False(s.Shown("UnlockAllButton"));
        Assert.Equal((1, 1, 1), (s.Script.s1, s.Script.s2, s.Script.s3));
    }

    /// <summary>
    /// Two unlocked levels earn no dog, so any status found afterwards comes from the video's
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(AdState.SUCC, true)]
    [InlineData(AdState.ERROR, false)]
    [InlineData(AdState.SHOW, false)]
    [InlineData(AdState.CLOSE, false)]
    [InlineData(AdState.CLICK, false)]
    public void Only_a_successful_video_unlocks_both_dogs(AdState state, bool unlocked)
    {
        var s = new Screen(Seed(2), android: true);
        s.Tap("UnlockAllButton");
        Assert.Equal(1, s.Java!.CallCount("showVideo"));
        // The fake answers nothing by itself: the test plays the Java side by calling the latest
        // proxy with the state as an int.
        s.Java.Proxies[^1].Invoke("onResult", (int)state);
        // Waits beyond the unlock delay for the refused states too, or a wrong unlock arriving
        // late would go unseen.
        s.Seconds(0.2);

        Assert.Equal(unlocked ? 1 : null, s.Stored(PrefKeys.DogStatus(2)));
        Assert.Equal(unlocked ? 1 : null, s.Stored(PrefKeys.DogStatus(3)));
        Assert.Equal(!unlocked, s.Shown("UnlockAllButton"));

        // Both dogs can now be picked, or still cannot.
        s.Tap("RightButton");
        // Two taps right reach dog 3. When it is still locked, the pick opens the message instead
        // and no selection is stored.
        s.Tap("RightButton");
        s.Tap("SelectButton");
        s.Game.Host.Step(1, Frame);
        Assert.Equal(unlocked ? 3 : null, s.Stored(PrefKeys.SelectedDog));
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// Needs the fake Java class: off Android the video answers at once, leaving no time to go back
    /// to the menu before the reward arrives.
    /// </summary>
    [Fact]
    public void A_reward_for_a_screen_already_left_grants_nothing()
    {
        var s = new Screen(Seed(null), android: true);
        s.Tap("UnlockAllButton");
        s.Tap("ReturnButton");
        s.Game.Host.Step(2, Frame);
        Assert.Equal(SceneNames.MainMenu, s.Game.Runtime.Scenes.ActiveScene?.Name);
        s.Java!.Proxies[^1].Invoke("onResult", (int)AdState.SUCC);
        s.Seconds(0.2);
        Assert.Null(s.Stored(PrefKeys.DogStatus(2)));
        Assert.Null(s.Stored(PrefKeys.DogStatus(3)));
    }

    [Fact]
    public void Unlocked_dogs_stay_unlocked_on_the_next_visit()
    {
        var s = new Screen(Seed(null), android: false);
        s.Tap("UnlockAllButton");
        s.Seconds(0.2);
        // Loading the scene again in the same runtime keeps the store but builds the screen anew,
        // so browsing starts at index 0 again. One tap left then wraps to dog 3.
        s.Game.Runtime.Scenes.LoadScene(SceneNames.DogSelection);
        s.Game.Host.Step(2, Frame);
        Assert.Equal(0, s.Script.currentDog);
        Assert.False(s.Shown("UnlockAllButton"));
        s.Tap("LeftButton");
        Assert.False(s.View().Lock);
    }

    [Theory]
    [InlineData(1, "Level1")]
    [InlineData(2, "Level3")]
    [InlineData(3, "Level4")]
    public void The_level_dog_wears_the_selected_skin(int dog, string level)
    {
        // The level number is cut from the scene name, "Level3" giving 3, so the stored current
        // level agrees with the scene started.
        var f = new GameFixture(new Dictionary<string, int> { [PrefKeys.SelectedDog] = dog, [PrefKeys.CurrentLevel] = int.Parse(level[5..]) });
        f.Runtime.Start(level);
        f.Host.Step(2, Frame);
        var model = f.Object("PoliceHorse");
        var renderers = Renderers(model).ToList();
        // Assert.All passes on an empty list, so without this check a model with no renderers
        // would look correct.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal("DogSkin" + dog, r.Material.MainTexture?.Name));
    }

    /// <summary>
    /// Walks the object and then its children, depth first, without asking whether they are active,
    /// so hidden parts must wear the skin as well.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(GameObject go)
    {
        if (go.GetComponent<MeshRenderer>() is { } r) yield return r;
        foreach (var c in go.Children)
            foreach (var x in Renderers(c)) yield return x;
    }
}
