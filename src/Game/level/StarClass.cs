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

    /// <summary>Awards the stars of the level under "CurrentLevel". Level 11 is scored and kept as level 5; 12 and 13 get nothing.</summary>
    public static void starMethod(PersistentStore store)
    {
        switch (store.GetInt(PrefKeys.CurrentLevel, PrefKeys.CurrentLevelDefault))
        {
            case 1: level1(store); break;
            case 2: level2(store); break;
            case 3: level3(store); break;
            case 4: level4(store); break;
            case 5: level5(store); break;
            case 6: level6(store); break;
            case 7: level7(store); break;
            case 8: level8(store); break;
            case 9: level9(store); break;
            case 10: level10(store); break;
            case 11: level5(store); break;
        }
    }

    public static void level1(PersistentStore store) => Award(store, 1);
    public static void level2(PersistentStore store) => Award(store, 2);
    public static void level3(PersistentStore store) => Award(store, 3);
    public static void level4(PersistentStore store) => Award(store, 4);
    public static void level5(PersistentStore store) => Award(store, 5);
    public static void level6(PersistentStore store) => Award(store, 6);
    public static void level7(PersistentStore store) => Award(store, 7);
    public static void level8(PersistentStore store) => Award(store, 8);
    public static void level9(PersistentStore store) => Award(store, 9);
    public static void level10(PersistentStore store) => Award(store, 10);

    /// <summary>Stars for a time on a level of the table (1 to 10).</summary>
    public static int StarsFor(int level, int seconds)
    {
        var (a, b) = LevelCatalogue.StarThresholds[level - 1];
        return seconds <= a ? 3 : seconds <= b ? 2 : 1;
    }

    private static void Award(PersistentStore store, int level)
    {
        var stars = StarsFor(level, timeOfMissionCompleted);
        var key = PrefKeys.LevelStars(level);
        // A worse run never lowers the best, but the dialog shows this run's stars.
        if (stars > store.GetInt(key, 0)) store.SetInt(key, stars);
        numberOfStars = stars;
    }
}
