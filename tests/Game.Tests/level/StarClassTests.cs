/*
 * Checks how the time used on a level becomes one to three stars and how the best result is kept.
 * Each test seeds an in-memory store with the played level, sets StarClass.timeOfMissionCompleted
 * and then calls starMethod, which leaves the run's award in StarClass.numberOfStars and the
 * record under the level's own star key. The time must be set before the call, because starMethod
 * takes no time argument. Both fields are static, so their values carry over from one test to the
 * next.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Level;

using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Level;

/// <summary>The star award's values live for the whole run; the level tests that complete levels write them too.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class StarClassTests
{
    /// <summary>
    /// Builds a fresh store per call, so records don't pass between cases. With stored null no star
    /// key is seeded, which stands for a first completion; otherwise the record goes under key or,
    /// by default, a name such as "Level1Stars".
    /// </summary>
    private static PersistentStore Store(int level, int? stored = null, string? key = null)
    {
        var seed = new Dictionary<string, int> { ["CurrentLevel"] = level };
        if (stored is { } s) seed[key ?? "Level" + level + "Stars"] = s;
        return new GameRuntime(new MemoryStoreBackend(seed)).Store;
    }

    /// <summary>
    /// Both limits are inclusive: level 1 gives three stars up to 65 s and two up to 90 s, so 65,
    /// 66, 90 and 91 score 3, 2, 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(1, 65, 3)]
    [InlineData(1, 66, 2)]
    [InlineData(1, 90, 2)]
    [InlineData(1, 91, 1)]
    [InlineData(2, 100, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(4, 62, 3)]
    [InlineData(4, 63, 2)]
    [InlineData(5, 80, 2)]
    [InlineData(5, 81, 1)]
    [InlineData(6, 75, 3)]
    [InlineData(6, 90, 2)]
    [InlineData(6, 91, 1)]
    [InlineData(7, 80, 2)]
    [InlineData(8, 60, 3)]
    [InlineData(8, 61, 2)]
    [InlineData(8, 81, 1)]
    [InlineData(9, 90, 2)]
    [InlineData(9, 91, 1)]
    [InlineData(10, 40, 3)]
    [InlineData(10, 60, 2)]
    [InlineData(10, 61, 1)]
    public void A_first_completion_stores_the_stars_of_the_time_used(int level, int seconds, int stars)
    {
        GameStatics.Reset();
        var store = Store(level);
        StarClass.timeOfMissionCompleted = seconds;
        StarClass.starMethod(store);
        Assert.Equal(stars, StarClass.numberOfStars);
        Assert.Equal(stars, store.GetInt("Level" + level + "Stars", 0));
    }

    /// <summary>
    /// In the first row 101 s is past level 1's 90 s limit, so the run shows 1 star while the
    /// stored 3 stays.
    /// </summary>
    [Theory]
    [InlineData(3, 101, 1, 3)]
    [InlineData(2, 90, 2, 2)]
    [InlineData(1, 50, 3, 3)]
    [InlineData(1, 150, 1, 1)]
    public void The_stored_best_is_never_lowered_but_the_run_shows_its_own_stars(int stored, int seconds, int shown, int kept)
    {
        var store = Store(1, stored);
        StarClass.timeOfMissionCompleted = seconds;
        StarClass.starMethod(store);
        Assert.Equal(shown, StarClass.numberOfStars);
        Assert.Equal(kept, store.GetInt("Level1Stars", 0));
    }

    /// <summary>Levels 11, 12 and 13 repeat 5, 8 and 4: scored with those times, kept under their own keys.</summary>
    [Theory]
    [InlineData(11, 5, 70, 3)]
    [InlineData(11, 5, 80, 2)]
    [InlineData(11, 5, 81, 1)]
    [InlineData(12, 8, 60, 3)]
    [InlineData(12, 8, 61, 2)]
    [InlineData(12, 8, 80, 2)]
    [InlineData(12, 8, 81, 1)]
    [InlineData(13, 4, 62, 3)]
    [InlineData(13, 4, 63, 2)]
    [InlineData(13, 4, 81, 1)]
    public void Late_levels_are_scored_like_the_level_they_repeat_and_kept_apart_from_it(int level, int repeats, int seconds, int stars)
    {
        GameStatics.Reset();
        // The repeated level starts with 1 star, so an award of 2 or 3 written under its key by
        // mistake would show.
        var seed = new Dictionary<string, int> { ["CurrentLevel"] = level, ["Level" + repeats + "Stars"] = 1 };
        var store = new GameRuntime(new MemoryStoreBackend(seed)).Store;
        StarClass.timeOfMissionCompleted = seconds;
        StarClass.starMethod(store);
        Assert.Equal(stars, StarClass.numberOfStars);
        Assert.Equal(stars, store.GetInt("Level" + level + "Stars", 0));
        // The earlier level's record is its own.
        Assert.Equal(1, store.GetInt("Level" + repeats + "Stars", 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_that_is_no_level_awards_nothing_and_leaves_the_last_result(int level)
    {
        var earlier = Store(1);
        StarClass.timeOfMissionCompleted = 90;
        StarClass.starMethod(earlier);
        Assert.Equal(2, StarClass.numberOfStars);

        // A second store, so the star key written by the first award can't reach the key check
        // below.
        var store = Store(level);
        // Ten seconds would earn three stars on a real level, so the 2 still standing shows that
        // nothing was scored.
        StarClass.timeOfMissionCompleted = 10;
        StarClass.starMethod(store);
        Assert.Equal(2, StarClass.numberOfStars);
        Assert.DoesNotContain(store.SortedKeys(), k => k.EndsWith("Stars", StringComparison.Ordinal));
    }
}
