/*
 * Checks LevelRules, the table that holds one row of behaviour per level scene, and how the
 * running game uses it. The first tests compare rows found by scene name or number with values
 * written out by hand and with LevelCatalogue. The later ones start scenes and play through the
 * dialog and countdown, covering a scene without a row, a stored level that is out of range and
 * one that differs from the loaded scene. A valid CurrentLevel decides the level; otherwise the
 * scene's number does.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Tests.Level;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Progress;

/// <summary>
/// Played levels write static values such as StarClass.timeOfMissionCompleted; xUnit doesn't run
/// the classes of one collection in parallel, which keeps them from overwriting each other.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class LevelRulesTests
{
    /// <summary>
    /// How each script tells the scenes apart, one line per scene, written out by hand from the level design:
    /// scene, group, dialog delay (null: intro watch only), intro watch, alarm, camera change at the dialog,
    /// runner watch, escape path and smooth follow at OK, camera retarget at OK, objects hidden at OK,
    /// cues at OK, attack controls, mover the catch stops, bystanders' closing scene, slide reset, pointer start.
    /// The catch pins the man in "Level12" and "Level13" too, or he drifts off while playing "caught".
    /// </summary>
    public static IEnumerable<object?[]> Rows => new[]
    {
        new object?[] { "Level1", LevelGroup.AlarmChase, null, true, true, false, false, true, false, "", "StopSound", true, CatchStop.SecondMover, false, 1.0, "Prisoner1" },
        new object?[] { "Level2", LevelGroup.RunnerChase, 2.0, false, false, false, true, false, true, "", "MessingSound", true, CatchStop.FirstMover, false, 1.0, "Prisoner2" },
        new object?[] { "Level3", LevelGroup.Search, 2.0, false, false, false, false, false, true, "", "", false, CatchStop.None, false, 1.0, "Duffle Bag" },
        new object?[] { "Level4", LevelGroup.ThiefChase, 4.0, true, false, true, false, false, false, "", "", true, CatchStop.FirstMover, true, 0.1, "Prisoner1" },
        new object?[] { "Level5", LevelGroup.RunnerChase, 2.0, false, false, false, true, false, true, "", "MessingSound", true, CatchStop.FirstMover, false, 1.0, "Prisoner2" },
        new object?[] { "Level6", LevelGroup.Search, 2.0, false, false, false, false, false, true, "", "BombSound", false, CatchStop.None, false, 1.0, "Duffle Bag" },
        new object?[] { "Level7", LevelGroup.AlarmChase, null, true, true, false, false, true, false, "Human2,Human1", "StopSound", true, CatchStop.SecondMover, false, 1.0, "Prisoner1" },
        new object?[] { "Level8", LevelGroup.RunnerChase, 2.0, false, false, false, true, false, true, "", "MessingSound", true, CatchStop.FirstMover, false, 1.0, "Prisoner2" },
        new object?[] { "Level9", LevelGroup.Search, 2.0, false, false, false, false, false, true, "", "", false, CatchStop.None, false, 1.0, "Duffle Bag" },
        new object?[] { "Level10", LevelGroup.Search, 2.0, false, false, false, false, false, true, "", "BombSound", false, CatchStop.None, false, 1.0, "Duffle Bag" },
        new object?[] { "Level11", LevelGroup.RunnerChase, 2.0, false, false, false, true, false, true, "", "MessingSound", true, CatchStop.FirstMover, false, 1.0, "Prisoner2" },
        new object?[] { "Level12", LevelGroup.RunnerChase, 2.0, false, false, false, false, false, true, "", "", true, CatchStop.FirstMover, false, 1.0, null },
        new object?[] { "Level13", LevelGroup.ThiefChase, 4.0, true, false, true, false, false, false, "", "", true, CatchStop.FirstMover, false, 1.0, null },
    };

    /// <summary>
    /// The columns of Rows reach the parameters by position, so a new column has to be added at the
    /// same place in every row and in this list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_scene_row_says_what_its_scripts_do(string scene, LevelGroup group, double? dialogDelay, bool introWatch, bool alarm,
        bool cameraChange, bool runnerWatch, bool escapeAndFollow, bool retarget, string hidden, string cues, bool attack,
        CatchStop catchStops, bool closing, double slideReset, string? pointer)
    {
        var r = LevelRules.ForScene(scene);
        Assert.NotNull(r);
        Assert.Equal(scene, r.Scene);
        Assert.Equal(group, r.Group);
        Assert.Equal(dialogDelay, r.DialogDelay);
        Assert.Equal(introWatch, r.IntroWatch);
        Assert.Equal(alarm, r.AlarmAtIntroEnd);
        Assert.Equal(cameraChange, r.CameraChangeAtDialog);
        Assert.Equal(runnerWatch, r.RunnerWatch);
        // One column covers two rules, because escape path and smooth follow go together: both
        // true in Level1 and Level7, both false elsewhere.
        Assert.Equal(escapeAndFollow, r.EscapeAtOk);
        Assert.Equal(escapeAndFollow, r.SmoothFollowAtOk);
        Assert.Equal(retarget, r.CameraRetargetAtOk);
        // Joining makes the order count: Level7 must list Human2 before Human1. An empty list
        // gives an empty string.
        Assert.Equal(hidden, string.Join(",", r.HiddenAtOk));
        Assert.Equal(cues, string.Join(",", r.CuesAtOk));
        Assert.Equal(attack, r.HasAttack);
        Assert.Equal(catchStops, r.CatchStops);
        Assert.Equal(closing, r.BystandersClosing);
        Assert.Equal(slideReset, r.SlideResetSeconds);
        Assert.Equal(pointer, r.PointerStart);
        // Item levels are exactly the Search group, here levels 3, 6, 9 and 10; the bomb belongs
        // to 6 and 10 of these.
        Assert.Equal(group == LevelGroup.Search, r.ItemLevel);
        Assert.Equal(scene is "Level6" or "Level10", r.Bomb);
    }

    /// <summary>Level, objective text it shares (0: its own), three- and two-star seconds, star key.</summary>
    [Theory]
    [InlineData(1, 0, 80, 100)]
    [InlineData(2, 0, 80, 100)]
    [InlineData(3, 0, 80, 100)]
    [InlineData(4, 0, 70, 80)]
    [InlineData(5, 0, 70, 80)]
    [InlineData(6, 0, 75, 90)]
    [InlineData(7, 0, 70, 80)]
    [InlineData(8, 0, 60, 80)]
    [InlineData(9, 0, 70, 90)]
    [InlineData(10, 0, 40, 60)]
    [InlineData(11, 5, 70, 80)]
    [InlineData(12, 8, 60, 80)]
    [InlineData(13, 4, 70, 80)]
    public void Each_level_has_its_number_scene_stars_and_key(int level, int sharesTextOf, int three, int two)
    {
        var r = LevelRules.ForNumber(level)!;
        // Three ways to the row must end at the same object, which also fixes the order of All:
        // level 10 sits at index 9.
        Assert.Same(r, LevelRules.All[level - 1]);
        Assert.Same(r, LevelRules.ForScene("Level" + level));
        Assert.Equal(level, r.Number);
        Assert.Equal(three, r.ThreeStarSeconds);
        Assert.Equal(two, r.TwoStarSeconds);
        Assert.Equal("Level" + level + "Stars", r.StarKey);
        if (sharesTextOf > 0) Assert.Equal(LevelRules.ForNumber(sharesTextOf)!.ObjectiveText, r.ObjectiveText);
        // The catalogue's tables have to agree with the rows, index n - 1 for level n.
        Assert.Equal(r.ObjectiveText, LevelCatalogue.ObjectiveTexts[level - 1]);
        Assert.Equal(r.TimeLimit, LevelCatalogue.TimeLimits[level - 1]);
        Assert.True(r.TimeLimit >= r.TwoStarSeconds + 20, $"level {level}: {r.TimeLimit} s leaves under 20 s beyond {r.TwoStarSeconds} s");
    }

    /// <summary>
    /// Names match whole and with exact case: "level1" and "Level01" get no row although a number
    /// could be read from them.
    /// </summary>
    [Theory]
    [InlineData("Level0")]
    [InlineData("Level14")]
    [InlineData("level1")]
    [InlineData("Level01")]
    [InlineData("MainMenu")]
    [InlineData("")]
    public void Other_scene_names_have_no_row(string scene) => Assert.Null(LevelRules.ForScene(scene));

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_number_with_no_row_is_no_level_and_no_runner_chase(int level)
    {
        Assert.Null(LevelRules.ForNumber(level));
        // The two lookups differ on a bad number: ForNumber returns null, GroupOf throws. The
        // extremes matter because int.MinValue - 1 can wrap to int.MaxValue when an index is
        // worked out.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelCatalogue.GroupOf(level));
    }

    [Fact]
    public void The_build_list_holds_one_level_scene_per_row_and_no_other()
    {
        var f = new GameFixture();
        // Tries Level0 to Level39 in rising order, so an extra level scene in that range, a gap or
        // a row out of order breaks the comparison.
        var levelScenes = Enumerable.Range(0, 40).Select(i => "Level" + i).Where(n => f.Runtime.Scenes.IndexOf(n) >= 0).ToArray();
        Assert.Equal(LevelRules.All.Select(r => r.Scene), levelScenes);
        Assert.Equal(LevelRules.Count, LevelScene.TotalLevels);
    }

    [Fact]
    public void A_scene_with_no_row_takes_the_neutral_branch_and_says_so_once()
    {
        // The fixture adds "Bonus" to the build list itself; the stored level 1 is valid, so the
        // missing row is the one irregularity.
        var f = new LevelFixture("Bonus", level: 1);
        // Six seconds outlast the longest dialog delay in the rows, 4 seconds, so a delay taken by
        // mistake would have run out.
        f.Seconds(6);
        f.Script.OkButtonclickedOfObjectiveDialog();
        f.Seconds(1);
        // No runner chase: the runner stays put however close the dog is, and no cue sound plays.
        Assert.False(f.Script.isRunning);
        Assert.Equal(0, f.Sound("MessingSound").PlayCount);
        Assert.Empty(f.Messages("Main Camera"));
        // Seven seconds of frames have passed, so a warning repeated per frame or at OK would be
        // counted more than once.
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Bonus'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A damaged "CurrentLevel" plays the loaded scene's number: heading, objective, time limit, countdown bar
    /// and stars all follow it, it is said once, and nothing throws.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(14, 2)]
    [InlineData(-5, 10)]
    [InlineData(int.MaxValue, 13)]
    [InlineData(int.MinValue, 1)]
    public void A_current_level_outside_the_levels_plays_the_loaded_scene(int stored, int scene)
    {
        GameStatics.Reset();
        var f = new GameFixture(new Dictionary<string, int> { [PrefKeys.CurrentLevel] = stored });
        f.Runtime.Start("Level" + scene);
        var rules = LevelRules.ForNumber(scene)!;
        var controller = f.Runtime.FindScript<GameplayScript>()!;
        f.Host.Step(2);

        Assert.Equal(LevelCatalogue.Heading(scene), f.Object("Leveno").GetComponent<UIText>()!.Text);
        Assert.Equal(scene, controller.currentLevel);
        Assert.Equal(rules.TimeLimit, controller.TimeLimit);
        // The cast drops the fraction; after two frames the clock must still hold the full limit,
        // since the countdown waits for OK.
        Assert.Equal(rules.TimeLimit, (int)controller.TimeOfLevel);
        // Upper bounds, not fixed waits: 1800 frames for the dialog and 600 for the typing.
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveSelf, 60 * 30));
        Assert.True(f.Host.RunUntil(() => f.Object("Body").GetComponent<UIText>()!.Text == rules.ObjectiveText, 60 * 10));

        controller.OkButtonclickedOfObjectiveDialog();
        // At 60 frames a second 125 frames are a little over two seconds, enough for two ticks and
        // not for a third.
        f.Host.Step(125);
        Assert.Equal(rules.TimeLimit - 2, (int)controller.TimeOfLevel);
        var fill = f.Object("Fill").GetComponent<UIRect>()!;
        // The full bar is 300 wide and shrinks with the whole seconds left. A limit of 120 would
        // give 300 * 118 / 120 = 295.
        Assert.Equal(300f * (rules.TimeLimit - 2) / rules.TimeLimit, fill.Size.X, 2);

        controller.showLevelCompleteDialog();
        // Two seconds used lie below the smallest three-star limit, 40 in level 10, so the result
        // is three stars in all five rows.
        Assert.Equal(2, StarClass.timeOfMissionCompleted);
        Assert.Equal(3, f.Runtime.Store.GetInt(rules.StarKey, 0));
        // The damaged number is worked around in memory and stays in the store as it was.
        Assert.Equal(stored, f.Runtime.Store.GetInt(PrefKeys.CurrentLevel, 0));
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("CurrentLevel", StringComparison.Ordinal));
        f.AssertNoErrors();
    }

    [Fact]
    public void A_stored_level_that_is_a_level_still_wins_over_the_scene_name()
    {
        var f = new GameFixture(new Dictionary<string, int> { [PrefKeys.CurrentLevel] = 4 });
        f.Runtime.Start("Level10");
        f.Host.Step(2);
        var controller = f.Runtime.FindScript<GameplayScript>()!;
        Assert.Equal(4, controller.currentLevel);
        Assert.Equal(LevelRules.ForNumber(4)!.TimeLimit, controller.TimeLimit);
        // The clock the scene was built with is level 10's; once shown it is the played level's.
        f.Object("ObjectiveDialog").SetActive(true);
        controller.OkButtonclickedOfObjectiveDialog();
        f.Host.Step(1);
        Assert.Equal(controller.ToMiutesSeconds(controller.TimeLimit), f.Object("TimerText").GetComponent<UIText>()!.Text);
        // The bar measures the same limit.
        f.Host.Step(125);
        // With the single step above, 126 frames have passed since OK, again two ticks.
        Assert.Equal(controller.TimeLimit - 2, (int)controller.TimeOfLevel);
        Assert.Equal(300f * (controller.TimeLimit - 2) / controller.TimeLimit, f.Object("Fill").GetComponent<UIRect>()!.Size.X, 2);
        // A mismatch with the scene is no damage, so no warning is due.
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("CurrentLevel", StringComparison.Ordinal));
    }
}
