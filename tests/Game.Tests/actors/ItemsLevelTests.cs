/*
 * Covers the bag levels beyond the plain run: winning each one, arriving when the level is already
 * won, running out of time behind a dialog, and pausing the defusal. The tests start from Playing
 * and Teleport, imported statically from ItemsEndToEndTests, and PickUp adds the OK tap that hands
 * over the bag. Level 6 needs its own branches because its destination asks for a defusal before
 * the win. The last test only loads the levels and checks which destination script each one
 * carries.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using static DogPatrol.Game.Tests.Actors.ItemsEndToEndTests;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The objective chain's edge cases in the real search-level scenes.</summary>
[Collection("Ad statics")]
public class ItemsLevelTests
{
    private const double Frame = 1 / 60.0;

    public static TheoryData<int> SearchLevels() => new() { 3, 6, 9, 10 };

    private static GameplayScript Controller(GameFixture f) => f.Runtime.FindScript<GameplayScript>()!;

    /// <summary>
    /// Needs a level already in play. The tap works only because Teleport has run the frames that
    /// open the found-item dialog.
    /// </summary>
    private static void PickUp(GameFixture f)
    {
        Teleport(f, "Duffle Bag");
        Assert.True(f.Host.Tap("ReturnOkButton", Frame));
        f.Host.Step(Frame);
    }

    [Theory]
    [MemberData(nameof(SearchLevels))]
    public void Reaching_the_destination_with_the_item_wins_the_level(int level)
    {
        var f = Playing(level);
        PickUp(f);
        Teleport(f, "EndPosition");
        if (level == 6)
        {
            Assert.False(f.Object("LevelCompleteDialog").ActiveInHierarchy);
            Assert.True(f.Host.Tap("BombDiffuseButton", Frame));
            // 200 frames are about 3.3 seconds, just past the three-second defusal count.
            f.Host.Step(200, Frame);
        }
        Assert.True(f.Object("LevelCompleteDialog").ActiveInHierarchy);
        Assert.InRange(f.Runtime.Store.GetInt("Level" + level + "Stars", 0), 1, 3);
        f.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(SearchLevels))]
    public void Entering_the_destination_once_the_level_is_won_does_nothing(int level)
    {
        var f = Playing(level);
        PickUp(f);
        // Showing the dialog by hand marks the level as won without running the win itself, so no
        // stars are saved and the game still counts as started. A change in either would then come
        // from the destination.
        f.Object("LevelCompleteDialog").SetActive(true);
        var before = Controller(f).TimeOfLevel;
        Teleport(f, "EndPosition");

        Assert.Equal(0, f.Runtime.Store.GetInt("Level" + level + "Stars", 0));
        Assert.True(Controller(f).IsGameStarted);
        Assert.True(f.Object("PlayerSetup").GetComponent<MovementController>()!.Enabled);
        if (level == 6) Assert.False(f.Object("BombDiffuseText").ActiveInHierarchy);
        Assert.True(f.Object("CarriedItem").ActiveInHierarchy);
        Assert.True(f.Object("JoyStick").ActiveInHierarchy);
        // Equal although Teleport ran two frames: the level clock stands still while the complete
        // dialog shows.
        Assert.Equal(before, Controller(f).TimeOfLevel);
    }

    /// <summary>Where the player is left waiting: 0 the found-item dialog, 1 the defuse prompt.</summary>
    public static TheoryData<int, int> Waits() => new() { { 3, 0 }, { 6, 0 }, { 9, 0 }, { 10, 0 }, { 6, 1 } };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_countdown_runs_on_behind_the_dialogs_and_fails_the_level(int level, int wait)
    {
        var f = Playing(level);
        Teleport(f, "Duffle Bag");
        if (wait == 1)
        {
            Assert.True(f.Host.Tap("ReturnOkButton", Frame));
            f.Host.Step(Frame);
            Teleport(f, "EndPosition");
            Assert.True(f.Object("BombDiffuseText").ActiveInHierarchy);
        }
        else Assert.True(f.Object("ReturnObjectiveDialog").ActiveInHierarchy);
        // The time bar is hidden in both waits, so the player cannot see the clock that the next
        // checks find still running.
        Assert.False(f.Object("TimeBar").ActiveInHierarchy);

        var left = Controller(f).TimeOfLevel;
        f.Host.Step(120, Frame);
        // TimeOfLevel counts down in seconds: 120 frames take off about 2, with half a second
        // allowed either way.
        Assert.InRange(Controller(f).TimeOfLevel, left - 2.5f, left - 1.5f);
        // Steps of a quarter second get through the remaining time in a fifteenth of the steps
        // that 1/60 would take.
        Assert.True(f.Host.RunUntil(() => f.Object("LevelFailDialog").ActiveInHierarchy, 1000, 0.25));
        Assert.False(f.Object("LevelCompleteDialog").ActiveInHierarchy);
        f.AssertNoErrors();
    }

    [Fact]
    public void The_defusal_waits_while_the_game_is_paused()
    {
        var f = Playing(6);
        PickUp(f);
        Teleport(f, "EndPosition");
        Assert.True(f.Host.Tap("BombDiffuseButton", Frame));
        // One second into the count, so the text has moved from 3 to 2.
        f.Host.Step(60, Frame);
        var text = f.Object("CountDownText").GetComponentInChildren<UIText>()!;
        Assert.Equal("炸弹将在 2 秒后解除", text.Text);

        Controller(f).ShowpauseDialog();
        // Ten seconds of paused frames, far more than the count needs, must change neither the
        // text nor the result.
        f.Host.Step(600, Frame);
        Assert.False(f.Object("LevelCompleteDialog").ActiveInHierarchy);
        Assert.Equal("炸弹将在 2 秒后解除", text.Text);

        Controller(f).HidepauseDialog();
        // Only unpaused frames count: 60 + 110 is about 2.8 seconds, still short of three, and the
        // 20 below bring it to about 3.2.
        f.Host.Step(110, Frame);
        Assert.False(f.Object("LevelCompleteDialog").ActiveInHierarchy);
        f.Host.Step(20, Frame);
        Assert.True(f.Object("LevelCompleteDialog").ActiveInHierarchy);
    }

    [Fact]
    public void Only_the_bomb_level_carries_the_defusal()
    {
        foreach (var level in new[] { 3, 9, 10 })
        {
            var f = GameFixture.AtLevel(level);
            Assert.Null(f.Runtime.FindIncludingInactive("BombDiffuseButton"));
            Assert.NotNull(f.Object("EndPosition").GetComponent<DogPatrol.Game.Actors.ReachedEndPosition>());
        }
        var six = GameFixture.AtLevel(6);
        Assert.NotNull(six.Object("EndPosition").GetComponent<DogPatrol.Game.Actors.ReachedEndPositionLevel6>());
        // Level 6 must not carry the ordinary script as well, because that one wins on arrival and
        // would skip the defusal.
        Assert.Null(six.Object("EndPosition").GetComponent<DogPatrol.Game.Actors.ReachedEndPosition>());
    }
}
