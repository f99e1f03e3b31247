using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Level;

/// <summary>
/// Star award of a completed level: three stars at or under the level's first threshold, two at or under
/// the second, else one. The best result per level is kept. Its two values live for the whole run of the app.
/// </summary>
public static class StarClass
{
    /// <summary>Whole seconds used on the level just completed.</summary>
    public static int timeOfMissionCompleted;

    /// <summary>Stars of the last award, 1 to 3; 0 until the first award of the run.</summary>
    public static int numberOfStars;

    /// <summary>Forgets the run's values, as a new process would start (tests).</summary>
    internal static void ResetStatics()
    {
        timeOfMissionCompleted = 0;
        numberOfStars = 0;
    }

    public static void starMethod(Component caller) => starMethod(caller.Runtime.Store);

    /// <summary>Awards the stars of the level under "CurrentLevel".</summary>
    public static void starMethod(PersistentStore store) =>
        starMethod(store, store.GetInt(PrefKeys.CurrentLevel, PrefKeys.CurrentLevelDefault));

    /// <summary>
    /// Awards the stars of a level by its row: its own thresholds and its own key. A number that is not a
    /// level awards nothing and leaves the last result as it was.
    /// </summary>
    public static void starMethod(PersistentStore store, int level, LevelTable? table = null)
    {
        if ((table ?? LevelTable.BuiltIn).ForNumber(level) is not { } rules) return;
        var stars = rules.StarsFor(timeOfMissionCompleted);
        // A worse run never lowers the best, but the dialog shows this run's stars.
        if (stars > store.GetInt(rules.StarKey, 0)) store.SetInt(rules.StarKey, stars);
        numberOfStars = stars;
    }
}
