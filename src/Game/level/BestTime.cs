using System.Globalization;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Level;

/// <summary>
/// The time a won level took and the player's best for it, kept under "Level" + N + "BestTime" in whole
/// seconds (the same seconds the stars are awarded by), apart from the keys that were there before.
/// </summary>
public static class BestTime
{
    /// <summary>The best a store can hold: a value outside 1 .. this is damage, read as no best.</summary>
    public const int MaxSeconds = 24 * 3600;

    /// <summary>The kept best of a level, or null before its first win (or when the value is damaged).</summary>
    public static int? Of(PersistentStore store, int level)
    {
        var best = store.GetInt(PrefKeys.LevelBestTime(level), 0);
        return best is >= 1 and <= MaxSeconds ? best : null;
    }

    /// <summary>
    /// Keeps a win's seconds if they beat the best (or there was none); gives the best after it and whether this
    /// run beat an earlier best. A run of 0 seconds or less (a win at the first tick) counts as 1.
    /// </summary>
    public static (int Best, bool Beaten) Record(PersistentStore store, int level, int seconds)
    {
        seconds = Math.Clamp(seconds, 1, MaxSeconds);
        var before = Of(store, level);
        if (before is int b && b <= seconds) return (b, false);
        store.SetInt(PrefKeys.LevelBestTime(level), seconds);
        return (seconds, before is not null);
    }

    /// <summary>The complete dialog's line: "用时 55 秒　最佳 52 秒", with "（新纪录）" when this run beat the best.</summary>
    public static string Line(int seconds, int best, bool beaten) =>
        "用时 " + Seconds(seconds) + "　最佳 " + Seconds(best) + (beaten ? "（新纪录）" : "");

    /// <summary>Under a level's stars in level selection: "最佳 52 秒".</summary>
    public static string Short(int best) => "最佳 " + Seconds(best);

    private static string Seconds(int s) => Math.Max(0, s).ToString(CultureInfo.InvariantCulture) + " 秒";
}
