/*
 * Checks what follows when a level is completed, failed or paused: stars, unlocking, dialogs,
 * sounds, time scale and the scene each button leads to. Most tests use Completed, which sets the
 * countdown by hand and calls the completion directly, then read the store, the scene objects and
 * the statics. Button methods are called on the level script. Scene changes they ask for take
 * effect on the next host step, so the tests step a frame before reading the active scene.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Level;

using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Level;

/// <summary>Completion, pause and the buttons reach the ad manager's and the star award's run-wide statics.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class GameplayScriptOutcomeTests
{
    /// <summary>
    /// The play controls that both completion and pause must hide. Resume brings back only some of
    /// them, so the pause test checks those one by one.
    /// </summary>
    private static readonly string[] Controls = { "JoyStick", "TimeBar", "JumpButton", "AttackButton", "AttackImage", "PauseButton" };

    /// <summary>A level played with OK and completed after the given seconds of the countdown.</summary>
    private static LevelFixture Completed(int level, int seconds, IReadOnlyDictionary<string, int>? seed = null, int? total = null, int limit = 150)
    {
        var f = new LevelFixture("Level" + level, level, seed, new LevelFixtureOptions { TimeLimit = limit, TotalLevels = total, IntroSeconds = 0.5f });
        f.StartPlaying();
        // The time used is the limit less what is left on the countdown: 65 seconds of a limit of
        // 150 leaves 85.
        f.Script.TimeOfLevel = limit - seconds;
        f.Script.showLevelCompleteDialog();
        return f;
    }

    /// <summary>
    /// Reads the stars in child order, so index 0 is the one that lights first. It looks at whether
    /// the image is enabled, not at the object's active state.
    /// </summary>
    private static bool[] Lit(LevelFixture f) =>
        f.Object("Stars").Children.Select(c => c.GetComponent<UIImage>()!.Enabled).ToArray();

    /// <summary>
    /// The rows sit on both sides of each border. On level 1, 65 s still gives three stars and 66
    /// two, 90 still two and 91 one; level 10 is stricter, with three at 40 s and one from 61.
    /// </summary>
    [Theory]
    [InlineData(1, 65, 3)]
    [InlineData(1, 66, 2)]
    [InlineData(1, 90, 2)]
    [InlineData(1, 91, 1)]
    [InlineData(10, 40, 3)]
    [InlineData(10, 60, 2)]
    [InlineData(10, 61, 1)]
    public void The_seconds_used_give_the_stars_that_light_half_a_second_apart(int level, int seconds, int stars)
    {
        var f = Completed(level, seconds);
        Assert.Equal(seconds, StarClass.timeOfMissionCompleted);
        Assert.Equal(stars, f.Runtime.Store.GetInt("Level" + level + "Stars", 0));

        // The first star is lit at once, before any time has passed.
        var expected = new bool[3];
        expected[0] = true;
        Assert.Equal(expected, Lit(f));
        // Second star at 0.5 s, third at 1 s.
        foreach (var (before, after, index) in new[] { (0.45, 0.1, 1), (0.35, 0.1, 2) })
        {
            f.Seconds(before);
            Assert.Equal(expected, Lit(f));
            f.Seconds(after);
            // With two stars, index 1 lights and index 2 stays dark.
            expected[index] = index < stars;
            Assert.Equal(expected, Lit(f));
        }
        f.Seconds(2);
        Assert.Equal(stars, Lit(f).Count(x => x));
    }

    [Fact]
    public void A_worse_run_lights_its_own_stars_and_keeps_the_stored_best()
    {
        // 120 seconds on level 1 is past the 90 s border and so earns one star, against the three
        // in the store.
        var f = Completed(1, 120, new Dictionary<string, int> { ["Level1Stars"] = 3 });
        f.Seconds(2);
        Assert.Equal(new[] { true, false, false }, Lit(f));
        Assert.Equal(3, f.Runtime.Store.GetInt("Level1Stars", 0));
    }

    /// <summary>The late levels light and keep their own award, whatever an earlier award of the run left.</summary>
    [Theory]
    [InlineData(11, 75, 2, "Level5Stars")]
    [InlineData(12, 60, 3, "Level8Stars")]
    [InlineData(13, 100, 1, "Level4Stars")]
    public void A_late_level_lights_and_keeps_its_own_stars(int level, int seconds, int stars, string repeatedKey)
    {
        GameStatics.Reset();
        // Leaves a different award in the static than the one expected, so a level that showed the
        // old value would fail: 1 before a run worth three stars, 3 before the others.
        StarClass.numberOfStars = stars == 3 ? 1 : 3;
        var f = Completed(level, seconds, new Dictionary<string, int> { [repeatedKey] = 3 });
        f.Seconds(2);
        Assert.Equal(stars, Lit(f).Count(x => x));
        Assert.Equal(stars, f.Runtime.Store.GetInt("Level" + level + "Stars", 0));
        // The other level's key must keep its seeded 3, whatever this level earned.
        Assert.Equal(3, f.Runtime.Store.GetInt(repeatedKey, 0));
    }

    [Fact]
    public void Completion_ends_the_level_and_shows_the_dialog_with_the_scene_still_running()
    {
        var f = Completed(2, 30);
        // Completed has already ended the level once. The sounds are started again so that the
        // second completion has something to stop.
        f.Sound("GamePlaySound").Play();
        f.Sound("TrotSound").Play();
        f.Script.showLevelCompleteDialog();
        Assert.False(f.Script.IsGameStarted);
        Assert.False(f.Sound("TrotSound").IsPlaying);
        Assert.False(f.Sound("GamePlaySound").IsPlaying);
        Assert.True(f.Sound("LevelCompleteSound").IsPlaying);
        Assert.True(f.Object("LevelCompleteDialog").ActiveSelf);
        Assert.True(f.Object("nextButton").ActiveSelf);
        // With a next button beside it, home sits off the middle; on the last level its X is 0.
        Assert.Equal(150f, f.Object("homeButton").Transform.LocalPosition.X);
        foreach (var c in Controls) Assert.False(f.Object(c).ActiveSelf, c);
        Assert.Equal(1, f.Runtime.Time.TimeScale);
        // Two events, one for each call of the completion.
        Assert.Equal(2, f.EngineEvents("Level Completed :2Completed"));

        // Later ticks count nothing down.
        var left = f.Script.TimeOfLevel;
        f.Seconds(3);
        Assert.Equal(left, f.Script.TimeOfLevel);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A win unlocks one more only when the level equals the unlocked count and is below the total.
    /// Level 3 with 5 unlocked stays at 5, 5 with 5 gives 6, and 11 of 11 stays, while 11 of 13
    /// gives 12.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 11, 5)]
    [InlineData(5, 5, 11, 6)]
    [InlineData(1, 1, 11, 2)]
    [InlineData(10, 10, 11, 11)]
    [InlineData(11, 11, 11, 11)]
    [InlineData(11, 11, 13, 12)]
    [InlineData(13, 13, 13, 13)]
    public void Only_the_highest_unlocked_level_unlocks_the_next_up_to_the_total(int level, int unlocked, int total, int after)
    {
        var f = Completed(level, 30, new Dictionary<string, int> { ["Levels Unlocked"] = unlocked }, total);
        Assert.Equal(after, f.Runtime.Store.GetInt("Levels Unlocked", 1));
    }

    [Fact]
    public void A_fresh_install_completing_level_one_unlocks_level_two()
    {
        // No seed, so the store has no unlocked count and the level must take the missing value as
        // 1.
        var f = Completed(1, 30);
        Assert.Equal(2, f.Runtime.Store.GetInt("Levels Unlocked", 1));
    }

    [Theory]
    [InlineData(11, null)]
    [InlineData(13, 13)]
    public void The_last_level_has_no_next_button_and_home_moves_to_the_middle(int level, int? total)
    {
        var f = Completed(level, 30, total: total);
        Assert.False(f.Object("nextButton").ActiveSelf);
        Assert.Equal(new Vector3(0, -40, 2), f.Object("homeButton").Transform.LocalPosition);
    }

    /// <summary>
    /// A null total keeps the game's default, under which level 11 is the last. The stored number
    /// is the level to play next, and after the last level it stays where it is.
    /// </summary>
    [Theory]
    [InlineData(3, null, "Level4", 4)]
    [InlineData(10, null, "Level11", 11)]
    [InlineData(11, null, "MainMenu", 11)]
    [InlineData(12, 13, "Level13", 13)]
    [InlineData(13, 13, "MainMenu", 13)]
    public void Next_goes_to_the_following_level_or_after_the_last_to_the_main_menu(int level, int? total, string scene, int stored)
    {
        var f = Completed(level, 30, total: total);
        // Stopped beforehand to show that the button itself sets time going again.
        f.Runtime.Time.TimeScale = 0;
        f.Script.NextButtonClicked();
        Assert.Equal(1, f.Runtime.Time.TimeScale);
        // One click comes from the OK button that started play and one from next.
        Assert.Equal(2, f.Sound("ButtonclickSound").PlayCount);
        Assert.Equal(stored, f.Runtime.Store.GetInt("CurrentLevel", 1));
        f.Host.Step(LevelFixture.Frame);
        Assert.Equal(scene, f.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Restart_after_a_failed_level_sets_time_going_and_reloads_the_same_scene()
    {
        var f = new LevelFixture("Level3", 3, options: new LevelFixtureOptions { TimeLimit = 2 });
        f.StartPlaying();
        Assert.True(f.Until(() => f.Object("LevelFailDialog").ActiveSelf, 300));
        Assert.Equal(0, f.Runtime.Time.TimeScale);
        // Kept to show below that the scene was really loaded anew, as the scene name alone would
        // be the same either way.
        var before = f.Script;

        f.Script.RestartButtonClicked();
        Assert.Equal(1, f.Runtime.Time.TimeScale);
        // Takes off the click that started play.
        Assert.Equal(1, f.Sound("ButtonclickSound").PlayCount - 1);
        f.Host.Step(LevelFixture.Frame);
        Assert.Equal("Level3", f.Runtime.Scenes.ActiveSceneName);
        Assert.NotSame(before, f.Script);
        Assert.Equal(3, f.Runtime.Store.GetInt("CurrentLevel", 1));
        // The last two switches are both to Level3: the first load and the restart.
        Assert.Equal(new[] { "Level3", "Level3" }, f.Runtime.Scenes.Switches.TakeLast(2));
    }

    [Fact]
    public void Home_after_a_failed_level_sets_time_going_loads_the_menu_and_hides_the_publisher_ads_first()
    {
        var f = new LevelFixture("Level2", 2, options: new LevelFixtureOptions { TimeLimit = 2 });
        f.StartPlaying();
        Assert.True(f.Until(() => f.Object("LevelFailDialog").ActiveSelf, 300));

        f.Script.HomeButtonClicked();
        Assert.Equal(1, f.Runtime.Time.TimeScale);
        // The menu is only pending until the next step. The hide calls are checked in this gap,
        // which proves they came while the level was still active.
        Assert.Equal("MainMenu", f.Runtime.Scenes.PendingSceneName);
        Assert.Equal("Level2", f.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, f.Java.CallCount("hideBanner"));
        Assert.Equal(1, f.Java.CallCount("hideInter"));
        f.Host.Step(LevelFixture.Frame);
        Assert.Equal("MainMenu", f.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(2, f.Runtime.Store.GetInt("CurrentLevel", 1));
    }

    /// <summary>
    /// The flag marks a level whose attack image stays hidden after resume, as on Level3. The
    /// attack button stays hidden on both.
    /// </summary>
    [Theory]
    [InlineData("Level2", false)]
    [InlineData("Level3", true)]
    public void Pause_stops_the_scene_and_resume_brings_back_the_levels_controls(string scene, bool search)
    {
        var f = new LevelFixture(scene);
        f.StartPlaying();
        f.Sound("GamePlaySound").Play();
        f.Sound("TrotSound").Play();
        f.Seconds(0.5);

        f.Script.PauseButtonClicked();
        Assert.False(f.Sound("TrotSound").IsPlaying);
        Assert.True(f.Sound("GamePlaySound").IsPaused);
        // A paused sound keeps its place, whereas the trot sound is stopped outright.
        Assert.True(f.Sound("GamePlaySound").Position > 0);
        Assert.True(f.Object("PauseDialog").ActiveSelf);
        foreach (var c in Controls) Assert.False(f.Object(c).ActiveSelf, c);
        Assert.Equal(0, f.Runtime.Time.TimeScale);
        Assert.Equal(1, f.Java.CallCount("showInter"));

        f.Script.ResumebuttonClicked();
        Assert.True(f.Sound("GamePlaySound").IsPlaying);
        Assert.False(f.Object("PauseDialog").ActiveSelf);
        Assert.Equal(1, f.Runtime.Time.TimeScale);
        Assert.True(f.Object("JoyStick").ActiveSelf);
        Assert.True(f.Object("PauseButton").ActiveSelf);
        Assert.Equal(!search, f.Object("AttackImage").ActiveSelf);
        Assert.False(f.Object("AttackButton").ActiveSelf);
        // The resume asks the bridge twice to hide each ad.
        Assert.Equal(2, f.Java.CallCount("hideBanner"));
        Assert.Equal(2, f.Java.CallCount("hideInter"));
        // The clicks of OK, pause and resume.
        Assert.Equal(3, f.Sound("ButtonclickSound").PlayCount);
    }

    [Fact]
    public void The_star_display_waits_while_time_stands_still()
    {
        var f = Completed(1, 30);
        f.Runtime.Time.TimeScale = 0;
        f.Seconds(3);
        // Three seconds of frames would have lit all the stars, but at scale 0 only the immediate
        // one is on.
        Assert.Equal(new[] { true, false, false }, Lit(f));
        f.Runtime.Time.TimeScale = 1;
        // Enough game time for the stars due at 0.5 s and 1 s, counted from where the display
        // stood.
        f.Seconds(1.1);
        Assert.Equal(new[] { true, true, true }, Lit(f));
    }
}
