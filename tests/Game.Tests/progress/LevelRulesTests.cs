/*
 * Pins the level table against lists written out by hand, and checks how the game picks a level's
 * rules. Rows holds what each scene's scripts do and Pinned holds what the player meets, so an
 * edit to the table must be repeated in them. Further tests feed LevelTable pairs of rules and
 * worlds that disagree, look up names and numbers outside the table, and run whole scenes with a
 * missing row or a stored level that is damaged or differs from the scene. The running scenes
 * advance by 60 frames to the second.
 */
using System.Text;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Tests.Level;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Progress;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other. That matters here because
/// completing a level writes the static fields of StarClass, which other tests in the collection
/// also use.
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
    /// The arguments follow the column order of Rows. A new column must be added at the same place
    /// in each row and in this signature, since the values are matched by position.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_scene_row_says_what_its_scripts_do(string scene, LevelGroup group, double? dialogDelay, bool introWatch, bool alarm,
        bool cameraChange, bool runnerWatch, bool escapeAndFollow, bool retarget, string hidden, string cues, bool attack,
        CatchStop catchStops, bool closing, double slideReset, string? pointer)
    {
        var r = LevelTable.BuiltIn.ForScene(scene);
        Assert.NotNull(r);
        Assert.Equal(scene, r.Scene);
        Assert.Equal(group, r.Group);
        // Null is a real value here: Level1 and Level7 have no dialog delay, which differs from a
        // delay of zero.
        Assert.Equal(dialogDelay, r.DialogDelay);
        Assert.Equal(introWatch, r.IntroWatch);
        Assert.Equal(alarm, r.AlarmAtIntroEnd);
        Assert.Equal(cameraChange, r.CameraChangeAtDialog);
        Assert.Equal(runnerWatch, r.RunnerWatch);
        // One column stands for two fields, so the escape path and the smooth follow must be on or
        // off together.
        Assert.Equal(escapeAndFollow, r.EscapeAtOk);
        Assert.Equal(escapeAndFollow, r.SmoothFollowAtOk);
        Assert.Equal(retarget, r.CameraRetargetAtOk);
        // The lists are joined in order, so "Human1,Human2" would fail for Level7. An empty list
        // joins to the empty string.
        Assert.Equal(hidden, string.Join(",", r.HiddenAtOk));
        Assert.Equal(cues, string.Join(",", r.CuesAtOk));
        Assert.Equal(attack, r.HasAttack);
        Assert.Equal(catchStops, r.CatchStops);
        Assert.Equal(closing, r.BystandersClosing);
        Assert.Equal(slideReset, r.SlideResetSeconds);
        Assert.Equal(pointer, r.PointerStart);
        // Not a column of its own: an item level is exactly one in the Search group. For Level4, a
        // ThiefChase, it must be false.
        Assert.Equal(group == LevelGroup.Search, r.ItemLevel);
        // Level3 and Level9 are searches too but carry no bomb, so the group alone can't decide
        // this.
        Assert.Equal(scene is "Level6" or "Level10", r.Bomb);
    }

    /// <summary>
    /// Every level as the player meets it, written out: number, objective text byte for byte, time limit, three- and
    /// two-star seconds, star key, the item found, whether the pointer starts on the man. A changed character, limit
    /// or threshold in the level table fails here; so does a level added or removed without this list.
    /// </summary>
    public static TheoryData<int, string, int, int, int, string, ItemKind, bool> Pinned => new()
    {
        { 1, "请留意进入机场的乘客。有人可能携带了非法物品", 150, 65, 90, "Level1Stars", ItemKind.None, false },
        { 2, "一个人被安置在飞机附近做一个可疑的活动。抓住他", 150, 80, 100, "Level2Stars", ItemKind.None, false },
        { 3, "在飞机内发现了一个可疑的袋子。找到并带着这个袋子", 150, 80, 100, "Level3Stars", ItemKind.Bag, false },
        { 4, "一个小偷刚从一位女士那里抢走了一个包。抓住强盗", 120, 62, 80, "Level4Stars", ItemKind.None, false },
        { 5, "一名身份不明的人站在货车附近。抓住他", 130, 65, 80, "Level5Stars", ItemKind.None, false },
        { 6, " 在飞机内发现了一枚炸弹。找到炸弹，帮助警察拆除炸弹", 140, 75, 90, "Level6Stars", ItemKind.Bomb, false },
        { 7, " 乘客要离开机场，可能会有人试图跑，要小心！", 120, 70, 80, "Level7Stars", ItemKind.None, false },
        { 8, "有人在机场车辆附近被发现。在他跑前抓住他", 110, 60, 80, "Level8Stars", ItemKind.None, false },
        { 9, "在搜索过程中，在飞机内发现了一件武器。找到它，把它带给警察去", 140, 70, 90, "Level9Stars", ItemKind.Weapon, false },
        { 10, "跑过去找到放在飞机里的炸弹把它带到炸弹处理中心", 90, 40, 60, "Level10Stars", ItemKind.Bomb, false },
        { 11, "一名身份不明的人站在货车附近。抓住他", 130, 70, 80, "Level11Stars", ItemKind.None, false },
        { 12, "有人在机场车辆附近被发现。在他跑前抓住他", 120, 60, 80, "Level12Stars", ItemKind.None, true },
        { 13, "一个小偷刚从一位女士那里抢走了一个包。抓住强盗", 120, 62, 80, "Level13Stars", ItemKind.None, true },
    };

    [Fact]
    public void The_game_has_thirteen_levels_and_each_is_pinned()
    {
        // The one place the number of levels is written; every other test reads it from the table.
        Assert.Equal(13, LevelTable.BuiltIn.Count);
        // Compares in order, so a missing, repeated or misplaced number in Pinned fails even when
        // the count is still 13.
        Assert.Equal(Enumerable.Range(1, LevelTable.BuiltIn.Count), Pinned.Select(row => (int)row[0]));
    }

    [Theory]
    [MemberData(nameof(Pinned))]
    public void Each_level_reads_as_pinned(int level, string text, int limit, int three, int two, string key, ItemKind item, bool pointerOnMan)
    {
        var r = LevelTable.BuiltIn.ForNumber(level)!;
        // The list, the lookup by number and the lookup by scene name must give the same object,
        // not just equal ones. Level 3 is at index 2 of the list.
        Assert.Same(r, LevelRules.All[level - 1]);
        Assert.Same(r, LevelTable.BuiltIn.ForScene("Level" + level));
        Assert.Equal(level, r.Number);
        // Compared as UTF-8 bytes, so a look-alike character or a lost leading space, as levels 6
        // and 7 have, makes the test fail.
        Assert.Equal(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(r.ObjectiveText));
        Assert.Equal(limit, r.TimeLimit);
        Assert.Equal(three, r.ThreeStarSeconds);
        Assert.Equal(two, r.TwoStarSeconds);
        Assert.Equal(key, r.StarKey);
        Assert.Equal(item, r.Item);
        Assert.Equal(pointerOnMan, r.PointerAtCatchable);
        // The catalogue exposes the same texts and limits as lists, so these two checks keep its
        // index and values in step with the table.
        Assert.Equal(r.ObjectiveText, LevelCatalogue.ObjectiveTexts[level - 1]);
        Assert.Equal(r.TimeLimit, LevelCatalogue.TimeLimits[level - 1]);
        // The tightest rows are levels 8, 10 and others that leave a margin above the bound: level
        // 10 has 90 s against 60 + 20.
        Assert.True(r.TimeLimit >= r.TwoStarSeconds + 20, $"level {level}: {r.TimeLimit} s leaves under 20 s beyond {r.TwoStarSeconds} s");
    }

    /// <summary>
    /// Copies both tables into new arrays. The cases below replace and swap elements, and doing
    /// that on shared arrays would spoil the game's own tables for the tests that run later.
    /// </summary>
    private static (LevelRules[] Rules, LevelWorld[] Worlds) Game() => (LevelRules.All.ToArray(), LevelWorlds.All.ToArray());

    /// <summary>Ways the two tables can disagree, each with the words that must name the level.</summary>
    public static TheoryData<string, Func<(LevelRules[], LevelWorld[])>, string> Disagreements => new()
    {
        { "a fourteenth rules row without a world", () => { var (r, w) = Game(); return (r.Append(r[9] with { Number = 14 }).ToArray(), w); }, "level 14 has rules but no world" },
        { "a fourteenth world without rules", () => { var (r, w) = Game(); return (r, w.Append(w[9] with { Level = 14 }).ToArray()); }, "level 14 has a world but no rules" },
        { "a chase given a search's world", () => { var (r, w) = Game(); w[0] = w[2] with { Level = 1 }; return (r, w); }, "level 1 is a chase with no route" },
        { "a search given a chase's world", () => { var (r, w) = Game(); w[2] = w[0] with { Level = 3 }; return (r, w); }, "level 3 is a search with no item" },
        { "a bomb for the plain officer", () => { var (r, w) = Game(); r[2] = r[2] with { Item = ItemKind.Bomb }; return (r, w); }, "level 3 hands its bomb to a plain officer" },
        { "a bag for the disposal pad", () => { var (r, w) = Game(); r[9] = r[9] with { Item = ItemKind.Bag }; return (r, w); }, "level 10 takes a Bag to the bomb disposal" },
        { "rows out of order", () => { var (r, w) = Game(); (w[4], w[5]) = (w[5], w[4]); return (r, w); }, "world row 5 is numbered 6" },
    };

    /// <summary>
    /// Each case breaks one thing in otherwise good tables. Swapping worlds 4 and 5 by index puts
    /// level 6's world in the fifth place, hence "world row 5 is numbered 6": the message counts
    /// rows from 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Disagreements))]
    public void Tables_that_disagree_cannot_be_played_and_the_fault_names_the_level(string why, Func<(LevelRules[], LevelWorld[])> make, string named)
    {
        // The case holds a function, so the broken tables are built here, anew for each run.
        var (rules, worlds) = make();
        // The constructor itself must throw, so no LevelTable object with tables that disagree can
        // come into being.
        var fault = Assert.Throws<LevelTableException>(() => new LevelTable(rules, worlds));
        // Looks for the words within the message instead of comparing all of it, because one
        // change can break more than one rule.
        Assert.True(fault.Message.Contains(named, StringComparison.Ordinal), $"{why}: {fault.Message}");
    }

    [Fact]
    public void The_games_own_tables_agree_and_no_number_outside_them_has_a_world()
    {
        // Problems reports faults as a list without throwing, so an empty list means that the
        // tables agree.
        Assert.Empty(LevelTable.Problems(LevelRules.All, LevelWorlds.All));
        // Zero and one past the count are the nearest numbers outside the table on either side. An
        // off-by-one slip in the range check would show here first.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelTable.BuiltIn.WorldOf(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelTable.BuiltIn.WorldOf(LevelTable.BuiltIn.Count + 1));
    }

    /// <summary>
    /// The name must match exactly: a lower-case letter or a leading zero is enough to find no row,
    /// and the result is null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Level0")]
    [InlineData("Level14")]
    [InlineData("level1")]
    [InlineData("Level01")]
    [InlineData("MainMenu")]
    [InlineData("")]
    public void Other_scene_names_have_no_row(string scene) => Assert.Null(LevelTable.BuiltIn.ForScene(scene));

    /// <summary>
    /// The two lookups treat a bad number differently: ForNumber returns null for the caller to
    /// test, while GroupOf throws. The extreme integers would also expose a range check that
    /// overflows when it subtracts 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_number_with_no_row_is_no_level_and_no_runner_chase(int level)
    {
        Assert.Null(LevelTable.BuiltIn.ForNumber(level));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelCatalogue.GroupOf(level));
    }

    [Fact]
    public void The_build_list_holds_one_level_scene_per_row_and_no_other()
    {
        var f = new GameFixture();
        // Probes Level0 to Level39 and keeps the names that the build list knows. Comparing them
        // with the table's scenes catches a level missing on either side, and a spare one up to
        // number 39.
        var levelScenes = Enumerable.Range(0, 40).Select(i => "Level" + i).Where(n => f.Runtime.Scenes.IndexOf(n) >= 0).ToArray();
        Assert.Equal(LevelRules.All.Select(r => r.Scene), levelScenes);
        Assert.Equal(LevelTable.BuiltIn.Count, LevelCatalogue.ObjectiveTexts.Count);
    }

    [Fact]
    public void A_scene_with_no_row_takes_the_neutral_branch_and_says_so_once()
    {
        // The stored level is a good one, so what is missing is only the row for the scene name.
        var f = new LevelFixture("Bonus", level: 1);
        // Longer than the longest dialog delay in the table, 4 s, so a delayed step taken by
        // mistake would have happened by now.
        f.Seconds(6);
        f.Script.OkButtonclickedOfObjectiveDialog();
        f.Seconds(1);
        // No runner chase: the runner stays put however close the dog is, and no cue sound plays.
        Assert.False(f.Script.isRunning);
        Assert.Equal(0, f.Sound("MessingSound").PlayCount);
        // The main camera must have received no message, so the retarget that other levels do at
        // OK was not made.
        Assert.Empty(f.Messages("Main Camera"));
        // Exactly one warning with the scene's name: none would hide the missing row, and a repeat
        // would fill the log.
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
        // What is expected comes from the loaded scene's row, not from the stored number. With 14
        // stored and Level2 loaded, it is level 2's 150 s.
        var rules = LevelTable.BuiltIn.ForNumber(scene)!;
        var controller = f.Runtime.FindScript<GameplayScript>()!;
        // Lets the scripts start before their fields are read.
        f.Host.Step(2);

        Assert.Equal(LevelCatalogue.Heading(scene), f.Object("Leveno").GetComponent<UIText>()!.Text);
        Assert.Equal(scene, controller.currentLevel);
        Assert.Equal(rules.TimeLimit, controller.TimeLimit);
        Assert.Equal(rules.TimeLimit, (int)controller.TimeOfLevel);
        // Waits up to 30 seconds of frames, because the time before the dialog differs between the
        // levels.
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveSelf, 60 * 30));
        // The text is typed out letter by letter, so it is polled for up to ten seconds until the
        // whole text stands there.
        Assert.True(f.Host.RunUntil(() => f.Object("Body").GetComponent<UIText>()!.Text == rules.ObjectiveText, 60 * 10));

        controller.OkButtonclickedOfObjectiveDialog();
        // At 60 frames a second 125 frames are a little over two seconds, which leaves five frames
        // to spare after the second tick of the countdown.
        f.Host.Step(125);
        Assert.Equal(rules.TimeLimit - 2, (int)controller.TimeOfLevel);
        var fill = f.Object("Fill").GetComponent<UIRect>()!;
        // The bar is 300 wide at the full limit and shrinks with the time left. For level 5, 128
        // of 130 s give about 295.38, compared to two decimals.
        Assert.Equal(300f * (rules.TimeLimit - 2) / rules.TimeLimit, fill.Size.X, 2);

        // Completes the level two seconds in. That is under each three-star limit, so the star key
        // of the loaded scene's level must hold 3.
        controller.showLevelCompleteDialog();
        Assert.Equal(2, StarClass.timeOfMissionCompleted);
        Assert.Equal(3, f.Runtime.Store.GetInt(rules.StarKey, 0));
        // The damaged number is worked around, not repaired: the store must still hold it after
        // the level is completed.
        Assert.Equal(stored, f.Runtime.Store.GetInt(PrefKeys.CurrentLevel, 0));
        // One warning for the whole run, from loading to completion.
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("CurrentLevel", StringComparison.Ordinal));
        f.AssertNoErrors();
    }

    [Fact]
    public void A_stored_level_that_is_a_level_still_wins_over_the_scene_name()
    {
        // Level 4 allows 120 s and level 10 only 90 s, so the two can't be confused in the checks
        // that follow.
        var f = new GameFixture(new Dictionary<string, int> { [PrefKeys.CurrentLevel] = 4 });
        f.Runtime.Start("Level10");
        f.Host.Step(2);
        var controller = f.Runtime.FindScript<GameplayScript>()!;
        Assert.Equal(4, controller.currentLevel);
        Assert.Equal(LevelTable.BuiltIn.ForNumber(4)!.TimeLimit, controller.TimeLimit);
        // The clock the scene was built with is level 10's; once shown it is the played level's.
        f.Object("ObjectiveDialog").SetActive(true);
        controller.OkButtonclickedOfObjectiveDialog();
        f.Host.Step(1);
        // The expected text is made by the controller's own formatter, so this checks which limit
        // is shown and not how it is written.
        Assert.Equal(controller.ToMiutesSeconds(controller.TimeLimit), f.Object("TimerText").GetComponent<UIText>()!.Text);
        // The bar measures the same limit.
        f.Host.Step(125);
        Assert.Equal(controller.TimeLimit - 2, (int)controller.TimeOfLevel);
        // Level 4 with 118 of 120 s left gives a width of 295. Dividing by level 10's 90 s would
        // give about 393.
        Assert.Equal(300f * (controller.TimeLimit - 2) / controller.TimeLimit, f.Object("Fill").GetComponent<UIRect>()!.Size.X, 2);
        // A stored number that differs from the scene but is a real level is normal and must not
        // be reported.
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("CurrentLevel", StringComparison.Ordinal));
    }
}
