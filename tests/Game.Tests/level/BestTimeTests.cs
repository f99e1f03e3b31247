/*
 * Checks the best time kept for each level, first in the recording rule alone, then through the
 * game. The theory calls BestTime on a store in memory. The other tests win level 3 through its
 * real dialogs and read the completion line, or open level selection on a seeded store and read
 * its labels. Wins leave their seconds in a process-wide static, so the class belongs to the
 * collection that shares such statics.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Tests.Actors;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Level;

[Collection(AdStaticsCollection.Name)]
public sealed class BestTimeTests
{
    private const double Frame = 1 / 60.0;

    [Theory]
    // kept before, this run, best after, beaten
    [InlineData(null, 60, 60, false)]
    [InlineData(70, 60, 60, true)]
    [InlineData(50, 60, 50, false)]
    [InlineData(60, 60, 60, false)]
    // A damaged value is no best: this run takes its place, and it is no record against it.
    [InlineData(0, 60, 60, false)]
    [InlineData(-5, 60, 60, false)]
    [InlineData(int.MaxValue, 60, 60, false)]
    // A win at the first tick still counts a second.
    [InlineData(null, 0, 1, false)]
    public void A_win_keeps_the_fewest_seconds(int? before, int seconds, int best, bool beaten)
    {
        // A null before leaves the key out altogether, which is a different case from a stored
        // zero.
        var store = new PersistentStore(new MemoryStoreBackend(before is int b ? new Dictionary<string, int> { ["Level4BestTime"] = b } : null), new Log());
        Assert.Equal((best, beaten), BestTime.Record(store, 4, seconds));
        Assert.Equal(best, store.GetInt("Level4BestTime"));
        Assert.Equal(best, BestTime.Of(store, 4));
        // Recording level 4 must leave its neighbour without a best.
        Assert.Null(BestTime.Of(store, 5));
    }

    /// <summary>
    /// Plays level 3 from its start to the completion dialog. The order matters: the objective must
    /// be accepted before play, and the bag's dialog confirmed before going to the end position.
    /// The time recorded is a little over playSeconds, because the closing steps take frames too.
    /// </summary>
    private static GameFixture WinLevel3(GameFixture f, double playSeconds)
    {
        f.Runtime.Start(SceneNames.Level(3));
        // Allows up to 900 frames, or 15 s, for the intro to bring up the objective.
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveInHierarchy, 900, Frame));
        f.Host.Step(90, Frame);
        Assert.True(f.Host.Tap("OkButton", Frame));
        // Turns seconds into whole frames; 20.5 s gives about 1230.
        f.Host.Step((int)(playSeconds / Frame), Frame);
        ItemsEndToEndTests.Teleport(f, "Duffle Bag");
        Assert.True(f.Host.Tap("ReturnOkButton", Frame));
        f.Host.Step(Frame);
        ItemsEndToEndTests.Teleport(f, "EndPosition");
        Assert.True(f.Object("LevelCompleteDialog").ActiveInHierarchy);
        return f;
    }

    private static string Line(GameFixture f) => f.Object("LevelCompleteDialog").FindChild("Panel/TimeText")!.GetComponent<UIText>()!.Text;

    [Fact]
    public void The_complete_dialog_shows_the_time_and_the_best_kept_apart_from_the_stars()
    {
        var seed = new Dictionary<string, int> { ["CurrentLevel"] = 3, ["Levels Unlocked"] = 5, ["Level3Stars"] = 1 };
        var f = WinLevel3(new GameFixture(seed), 20.5);
        // Copied to a local because the next win overwrites the static.
        var took = StarClass.timeOfMissionCompleted;
        // A range, since the frames spent on the bag and the end position may add a second or so
        // to the 20.5 s.
        Assert.InRange(took, 20, 22);
        Assert.Equal($"用时 {took} 秒　最佳 {took} 秒", Line(f));
        Assert.Equal(took, f.Runtime.Store.GetInt("Level3BestTime"));
        // The keys that were there keep their meaning: the stars are stars, the unlocked count a count.
        Assert.Equal(3, f.Runtime.Store.GetInt("Level3Stars"));
        Assert.Equal(5, f.Runtime.Store.GetInt("Levels Unlocked"));

        // A slower win keeps the best; a faster one beats it and says so.
        var saved = new Dictionary<string, int>(seed) { ["Level3BestTime"] = took };
        // About ten seconds slower than the seeded best, so the line shows two different numbers
        // and the stored best stays.
        f = WinLevel3(new GameFixture(saved), 30.5);
        Assert.Equal($"用时 {StarClass.timeOfMissionCompleted} 秒　最佳 {took} 秒", Line(f));
        Assert.Equal(took, f.Runtime.Store.GetInt("Level3BestTime"));
        // Starts again from the same seeded best, now about ten seconds faster, so both numbers
        // are the new time and the record mark follows.
        f = WinLevel3(new GameFixture(saved), 10.5);
        Assert.Equal($"用时 {StarClass.timeOfMissionCompleted} 秒　最佳 {StarClass.timeOfMissionCompleted} 秒（新纪录）", Line(f));
        Assert.Equal(StarClass.timeOfMissionCompleted, f.Runtime.Store.GetInt("Level3BestTime"));
        f.AssertNoErrors();
    }

    [Fact]
    public void Level_selection_shows_the_best_time_under_the_stars_of_unlocked_levels_only()
    {
        // Each level covers one case: 1 has stars and a time, 2 a time without stars, 3 neither, 4
        // a valid time behind a lock, and 5 a negative time behind a lock.
        var f = new GameFixture(new Dictionary<string, int>
        {
            ["Levels Unlocked"] = 3, ["Level1Stars"] = 3, ["Level1BestTime"] = 52, ["Level2BestTime"] = 131,
            // Level 3 unlocked but never won; level 4 locked, whatever a damaged store says.
            ["Level4BestTime"] = 40, ["Level5BestTime"] = -3,
        });
        f.Runtime.Start(SceneNames.LevelSelection);
        f.Host.Step(2);
        string Under(int level) => f.Object("BestTime" + level).GetComponent<UIText>()!.Text;
        Assert.Equal("最佳 52 秒", Under(1));
        Assert.Equal("最佳 131 秒", Under(2));
        // The label object exists for these levels too; only its text is empty.
        Assert.Equal("", Under(3));
        Assert.Equal("", Under(4));
        Assert.Equal("", Under(5));
        f.AssertNoErrors();
    }
}
