/*
 * Checks the level selection screen: which locks and star holders it shows for a stored progress,
 * and what its buttons do to the store, the scenes and the ads. Most tests seed a memory store,
 * open the screen through Selection and read objects by name, hidden ones included. The ad tests
 * start the rig's usual way instead and let the ad loads finish before they load the screen, so
 * that an ad is ready when a button asks for one. A further scene with only three star holders
 * serves the case of more unlocked levels than holders.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.Ads;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>
/// The ad classes keep static state, such as the ad count, so test classes that use them share one
/// collection and xUnit does not run them in parallel.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class LevelSelectionTests
{
    private const string ShortScene = "ThreeHolders";

    /// <summary>
    /// The three-holder scene is only registered here. It is built when a test loads it by name.
    /// </summary>
    private static AdTestRig Selection(Dictionary<string, int> seed)
    {
        var rig = new AdTestRig(new MemoryStoreBackend(seed), extraScenes: r => r.Scenes.Add(ShortScene, BuildThreeHolders));
        rig.Start(SceneNames.LevelSelection);
        return rig;
    }

    /// <summary>A star script with only three holders, each with the unlit slot and three switched-off stars.</summary>
    private static void BuildThreeHolders(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var holders = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var h = canvas.CreateChild("Holder" + (i + 1));
            h.AddComponent<UIRect>();
            for (var k = 0; k < 4; k++)
            {
                var c = h.CreateChild("Child" + k);
                c.AddComponent<UIRect>();
                // Child 0 starts switched on and children 1 to 3 off, so a gold star found lit
                // later was lit by the script.
                c.AddComponent<UIImage>().Enabled = k == 0;
            }
            holders[i] = h;
        }
        scene.CreateObject("Stars").AddComponent<LevelSelectionStarScript>().Stars = holders;
    }

    /// <summary>
    /// Locks and holders are often inactive, so the search includes hidden objects. A missing name
    /// fails the test with that name instead of a null reference later.
    /// </summary>
    private static GameObject Object(AdTestRig rig, string name) => rig.Runtime.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException("no " + name);

    private static GameObject Holder(AdTestRig rig, int level) => Object(rig, "Stars" + level);

    /// <summary>Which of the holder's children 0 to 3 have their image switched on.</summary>
    private static bool[] Lit(GameObject holder) =>
        Enumerable.Range(0, 4).Select(k => holder.GetChild(k).GetComponent<UIImage>()?.Enabled ?? false).ToArray();

    /// <summary>
    /// Position 0 is the unlit slot, so it is skipped and the result runs from 0 to 3.
    /// </summary>
    private static int GoldStars(GameObject holder) => Lit(holder).Skip(1).Count(on => on);

    private static Dictionary<string, int> Seed(params (string Key, int Value)[] values) => values.ToDictionary(v => v.Key, v => v.Value);

    /// <summary>
    /// Null leaves the key out of the store, which must count as one unlocked level, while a stored
    /// 0 stays 0. 12 and 13 sit at the end of the table and 40 lies beyond it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(40)]
    public void Locks_of_levels_above_the_unlocked_count_stay(int? unlocked)
    {
        var seed = unlocked is int n ? Seed((PrefKeys.LevelsUnlocked, n)) : Seed();
        var rig = Selection(seed);
        var count = unlocked ?? 1;
        var script = rig.Runtime.FindScript<LevelSelectionScript>()!;
        Assert.Equal(count, script.totalUnlockedLevels);
        // Level 1 has no lock, so the 12 locks belong to levels 2 to 13 and the lock of a level is
        // at index level - 2.
        Assert.Equal(12, script.Locks.Length);
        for (var level = 2; level <= LevelTable.BuiltIn.Count; level++)
        {
            var lockObject = Object(rig, LevelSelectionScene.LockName(level));
            Assert.Same(script.Locks[level - 2], lockObject);
            // With 4 unlocked, level 4 gives 4 > 4, false, so its lock is off; level 5 gives true
            // and its lock stays.
            Assert.True(lockObject.ActiveSelf == level > count, $"level {level} with {count} unlocked");
        }
        Assert.Null(rig.Runtime.FindIncludingInactive(LevelSelectionScene.LockName(1)));
    }

    /// <summary>
    /// Each expected array has one entry per unlocked level, so its length also says how many
    /// holders are shown. In the third case 4, -1 and int.MaxValue are outside 1 to 3 and light
    /// nothing, yet their holders still appear.
    /// </summary>
    public static TheoryData<Dictionary<string, int>, int[]> StarCases => new()
    {
        // A fresh game: only the first holder, unlit.
        { Seed(), new[] { 0 } },
        { Seed((PrefKeys.LevelsUnlocked, 3), ("Level1Stars", 3), ("Level2Stars", 1)), new[] { 3, 1, 0 } },
        {
            Seed((PrefKeys.LevelsUnlocked, 6), ("Level1Stars", 4), ("Level2Stars", -1), ("Level3Stars", 0), ("Level4Stars", 2),
                ("Level5Stars", int.MaxValue), ("Level6Stars", 1)),
            new[] { 0, 0, 0, 2, 0, 1 }
        },
        // Stars of a locked level are never shown.
        { Seed((PrefKeys.LevelsUnlocked, 2), ("Level2Stars", 2), ("Level3Stars", 3)), new[] { 0, 2 } },
        {
            Seed((PrefKeys.LevelsUnlocked, 13), ("Level10Stars", 3), ("Level11Stars", 2), ("Level13Stars", 1), ("Level1Stars", 2)),
            new[] { 2, 0, 0, 0, 0, 0, 0, 0, 0, 3, 2, 0, 1 }
        },
    };

    /// <summary>Entry i of the expectation is the gold stars of level i + 1; holders beyond it must be hidden.</summary>
    [Theory]
    [MemberData(nameof(StarCases))]
    public void Unlocked_levels_light_their_stored_stars_and_locked_ones_show_no_holder(Dictionary<string, int> seed, int[] stars)
    {
        var rig = Selection(seed);
        for (var level = 1; level <= LevelTable.BuiltIn.Count; level++)
        {
            var holder = Holder(rig, level);
            var lit = Lit(holder);
            // In this scene child 0 has no enabled image of its own; the unlit slots are its
            // children, which are checked at the end.
            Assert.True(lit[0] == false, "position 0 carries no star and is never touched");
            // Past the end of the array the level is locked, so its holder must be hidden and also
            // have no star lit, even when the store has stars for it.
            if (level > stars.Length)
            {
                Assert.False(holder.ActiveSelf, $"holder {level} should be hidden");
                Assert.Equal(0, GoldStars(holder));
                continue;
            }
            Assert.True(holder.ActiveSelf, $"holder {level} should be shown");
            // For s = 2 the expected images at positions 1, 2 and 3 are on, on, off.
            var s = stars[level - 1];
            // Lit in rising order: positions 1..s on, the rest off.
            Assert.Equal(Enumerable.Range(1, 3).Select(k => k <= s), lit.Skip(1));
        }
        // The unlit slots always stay.
        Assert.All(Holder(rig, 1).GetChild(0).Children, c => Assert.True(c.GetComponent<UIImage>()!.Enabled));
    }

    /// <summary>
    /// Five levels are unlocked but only three holders exist, so the stars stored for levels 4 and
    /// 5 have nowhere to go and must be passed over without an error.
    /// </summary>
    [Fact]
    public void More_unlocked_levels_than_holders_hides_none_and_lights_only_the_holders_there_are()
    {
        var rig = Selection(Seed((PrefKeys.LevelsUnlocked, 5), ("Level1Stars", 1), ("Level3Stars", 3), ("Level4Stars", 3), ("Level5Stars", 3)));
        rig.Runtime.Scenes.LoadScene(ShortScene);
        rig.Host.Step(2);
        var lit = Enumerable.Range(1, 3).Select(i => Lit(Object(rig, "Holder" + i))).ToArray();
        Assert.All(Enumerable.Range(1, 3), i => Assert.True(Object(rig, "Holder" + i).ActiveSelf));
        Assert.Equal(new[] { true, true, false, false }, lit[0]);
        // Level 2 has no stars stored, so only the unlit slot at position 0 is on.
        Assert.Equal(new[] { true, false, false, false }, lit[1]);
        Assert.Equal(new[] { true, true, true, true }, lit[2]);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);

        var script = rig.Runtime.FindScript<LevelSelectionStarScript>()!;
        // The three holders have indexes 0 to 2, so 3 and -1 lie just outside on either side. The
        // stored value is a valid 3 stars, which leaves the index as the only reason to light
        // nothing.
        script.DisplayGottedStars("Level5Stars", 3);
        script.DisplayGottedStars("Level5Stars", -1);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>A damaged count keeps its meaning (all levels open, or none beyond the first) without stalling or throwing.</summary>
    [Theory]
    [InlineData(int.MaxValue, true)]
    [InlineData(100000, true)]
    [InlineData(-5, false)]
    [InlineData(int.MinValue, false)]
    public void A_huge_or_negative_unlocked_count_opens_the_screen_at_once(int unlocked, bool allOpen)
    {
        // The time limit catches a loop that runs up to the stored count instead of the number of
        // locks or holders; with int.MaxValue it would stall the screen.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var rig = Selection(Seed((PrefKeys.LevelsUnlocked, unlocked), ("Level13Stars", 2), ("Level1Stars", 3)));
        rig.Host.Step(2);
        clock.Stop();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed.TotalMilliseconds:F0} ms");
        Assert.Equal(SceneNames.LevelSelection, rig.Runtime.Scenes.ActiveSceneName);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        for (var level = 2; level <= LevelTable.BuiltIn.Count; level++) Assert.Equal(!allOpen, Object(rig, LevelSelectionScene.LockName(level)).ActiveSelf);
        // A negative count hides even the first holder, unlike a missing key, which shows it. The
        // button of level 1 must work all the same.
        for (var level = 1; level <= LevelTable.BuiltIn.Count; level++) Assert.Equal(allOpen, Holder(rig, level).ActiveSelf);
        if (allOpen)
        {
            Assert.Equal(3, GoldStars(Holder(rig, 1)));
            Assert.Equal(2, GoldStars(Holder(rig, 13)));
        }
        // Level 1 is always playable.
        Assert.True(rig.Host.Tap(LevelSelectionScene.LevelButtonName(1)));
        Assert.Equal(SceneNames.Level(1), rig.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(13)]
    public void A_level_button_stores_its_level_before_the_level_scene_is_built(int level)
    {
        // The store starts with level 2, which is none of the tested levels, so a value left
        // unchanged cannot pass.
        var rig = Selection(Seed((PrefKeys.LevelsUnlocked, 13), (PrefKeys.CurrentLevel, 2)));
        // The audio source is fetched before the tap, because the tap leads to another scene and
        // the object could no longer be looked up by name.
        var click = Object(rig, LevelSelectionScene.SelectionObject).GetComponent<AudioSource>()!;
        Assert.True(rig.Host.Tap(LevelSelectionScene.LevelButtonName(level)));
        Assert.Equal(1, click.PlayCount);
        Assert.Equal(new[] { SceneNames.Level(level) }, rig.Runtime.Scenes.LoadRequests);
        Assert.Equal(SceneNames.Level(level), rig.Runtime.Scenes.ActiveSceneName);
        // The default of -1 is no level number, so a missing key cannot pass for a stored level.
        Assert.Equal(level, rig.Runtime.Store.GetInt(PrefKeys.CurrentLevel, -1));
        // The level's data script read the key when its scene was created.
        Assert.Equal(level, rig.Runtime.FindScript<LevelInfoScript>()!.currentLevel);
    }

    [Fact]
    public void A_level_button_covers_the_screen_and_asks_for_an_interstitial()
    {
        var rig = new AdTestRig(new MemoryStoreBackend(Seed((PrefKeys.ConsentValue, 2), (PrefKeys.LevelsUnlocked, 5))));
        rig.Start();
        rig.LetLoadsFinish();
        rig.Runtime.Scenes.LoadScene(SceneNames.LevelSelection);
        rig.Host.Step(2);
        // No ad may be open before the click, otherwise the check after it would not show that the
        // click opened one.
        Assert.False(rig.Sdk.Overlays.AnyOpen);

        var cover = Object(rig, LevelSelectionScript.LoadingObject);
        // The cover object is active from the start and only its image is off, so covering the
        // screen means switching the image on.
        Assert.True(cover.ActiveSelf);
        Assert.False(cover.GetComponent<UIImage>()!.Enabled);
        // The handler is called directly and no frame is stepped afterwards, so the checks see the
        // state the click itself leaves: cover on, level stored, ad open and the level scene still
        // pending.
        rig.Runtime.FindScript<LevelSelectionScript>()!.LevelButtonClick(5);
        Assert.True(cover.GetComponent<UIImage>()!.Enabled);
        Assert.Equal(5, rig.Runtime.Store.GetInt(PrefKeys.CurrentLevel, -1));
        Assert.True(rig.Sdk.Overlays.AnyOpen);
        Assert.Equal(SceneNames.Level(5), rig.Runtime.Scenes.PendingSceneName);
    }

    [Fact]
    public void Level_one_and_its_music_stand_still_behind_the_level_selection_ad_and_its_intro_plays_once_the_ad_is_closed()
    {
        var rig = new AdTestRig(new MemoryStoreBackend(Seed((PrefKeys.ConsentValue, 2), (PrefKeys.LevelsUnlocked, 5))));
        rig.Start();
        rig.LetLoadsFinish();
        rig.Runtime.Scenes.LoadScene(SceneNames.LevelSelection);
        rig.Host.Step(2);
        rig.Runtime.FindScript<LevelSelectionScript>()!.LevelButtonClick(1);
        Assert.True(rig.Sdk.Overlays.AnyOpen);
        rig.Host.Step(2); // the level is built behind the ad
        Assert.Equal(SceneNames.Level(1), rig.Runtime.Scenes.ActiveSceneName);
        var prisoner = rig.Runtime.FindIncludingInactive("Prisoner1")!;
        var music = rig.Runtime.FindIncludingInactive("GamePlaySound")!.GetComponent<AudioSource>()!;
        // Position and game time are noted while the ad is open. Both must be exactly the same
        // after twelve seconds of stepping, which shows that the level is halted and not merely
        // hidden.
        var at = prisoner.Transform.Position;
        var time = rig.Runtime.Time.Time;

        rig.Seconds(12); // longer than the whole intro walk
        Assert.True(rig.Sdk.Overlays.AnyOpen);
        Assert.Equal(at, prisoner.Transform.Position);
        Assert.Equal(time, rig.Runtime.Time.Time);
        Assert.False(music.IsPlaying);
        Assert.Null(rig.Runtime.Find("ObjectiveDialog"));

        rig.CloseOpenAds();
        Assert.True(music.IsPlaying);
        // The position is compared to one decimal place, so the music must be at its beginning
        // when the ad closes and not twelve seconds in.
        Assert.Equal(0, music.Position, 1);
        rig.Seconds(1);
        Assert.NotEqual(at, prisoner.Transform.Position);
        // The limit is 1800 frames, 30 seconds at 60 to the second, so an intro that never ends
        // fails the test instead of hanging it.
        Assert.True(rig.Host.RunUntil(() => rig.Runtime.Find("ObjectiveDialog") is not null, 60 * 30), "the intro never ended");
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 13)]
    [InlineData(4, 5)]
    public void A_locked_button_cannot_be_pressed_or_focused(int unlocked, int level)
    {
        var rig = Selection(Seed((PrefKeys.LevelsUnlocked, unlocked)));
        // Tap returns true for a locked level as well, so its result does not show that the button
        // reacted. The empty load requests and the missing key do.
        Assert.True(rig.Host.Tap(LevelSelectionScene.LevelButtonName(level)));
        Assert.Empty(rig.Runtime.Scenes.LoadRequests);
        Assert.False(rig.Runtime.Store.HasKey(PrefKeys.CurrentLevel));
        var focusable = new List<UIButton>();
        rig.Runtime.UI.CollectFocusable(focusable);
        Assert.DoesNotContain(focusable, b => b.Name == LevelSelectionScene.LevelButtonName(level));
        // The highest unlocked level marks the border: with 4 unlocked, button 4 can take the
        // focus and button 5 cannot.
        Assert.Contains(focusable, b => b.Name == LevelSelectionScene.LevelButtonName(unlocked));
    }

    [Fact]
    public void Back_clicks_and_returns_to_the_menu_with_no_ad()
    {
        var rig = new AdTestRig(new MemoryStoreBackend(Seed((PrefKeys.ConsentValue, 2))));
        rig.Start();
        rig.LetLoadsFinish();
        rig.Runtime.Scenes.LoadScene(SceneNames.LevelSelection);
        rig.Host.Step(2);
        var click = Object(rig, LevelSelectionScene.SelectionObject).GetComponent<AudioSource>()!;
        // The ad count is static and may already be above zero, so it is compared with its value
        // before the tap.
        var adCount = AdmobMediationManager.AdCount;
        // Banner loads are left out because the menu asks for its banner on return, which would
        // change the total.
        var loads = rig.Sdk.Loads.Count(l => l.Kind != AdKind.Banner);

        Assert.True(rig.Host.Tap("BackButton"));
        Assert.Equal(1, click.PlayCount);
        Assert.Equal(SceneNames.MainMenu, rig.Runtime.Scenes.ActiveSceneName);
        Assert.False(rig.Sdk.Overlays.AnyOpen);
        Assert.Empty(rig.Mediation.ShownPlacements);
        Assert.Equal(adCount, AdmobMediationManager.AdCount);
        // The menu asks for its banner again; nothing else is requested.
        Assert.Equal(loads, rig.Sdk.Loads.Count(l => l.Kind != AdKind.Banner));
    }

    [Fact]
    public void The_screen_asks_the_publisher_for_its_banner_once_when_it_starts()
    {
        var rig = Selection(Seed());
        Assert.Single(rig.GameLines, l => l == "展示Banner");
        // Further frames must not add a second line, so the request belongs to the start of the
        // screen and not to its updates.
        rig.Host.Step(5);
        Assert.Single(rig.GameLines, l => l == "展示Banner");
    }
}
