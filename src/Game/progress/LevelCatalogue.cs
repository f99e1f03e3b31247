namespace DogPatrol.Game.Progress;

public enum LevelGroup { AlarmChase, RunnerChase, Search, ThiefChase }

/// <summary>The game's levels by number, read from its level table: objective texts, time limits, groups and star thresholds.</summary>
public static class LevelCatalogue
{
    /// <summary>Objective text of level n at index n - 1, exactly as the player reads it.</summary>
    public static readonly IReadOnlyList<string> ObjectiveTexts = LevelTable.BuiltIn.Rules.Select(r => r.ObjectiveText).ToArray();

    /// <summary>Time limit of level n in whole seconds at index n - 1.</summary>
    public static readonly IReadOnlyList<int> TimeLimits = LevelTable.BuiltIn.Rules.Select(r => r.TimeLimit).ToArray();

    /// <summary>Three stars at or under A seconds, two at or under B, else one; level n at index n - 1.</summary>
    public static readonly IReadOnlyList<(int A, int B)> StarThresholds = LevelTable.BuiltIn.Rules.Select(r => (r.ThreeStarSeconds, r.TwoStarSeconds)).ToArray();

    /// <summary>The group of a level; a number with no row is a caller's mistake, not a runner chase.</summary>
    public static LevelGroup GroupOf(int level) => Row(level).Group;

    public static bool IsBombLevel(int level) => Row(level).Bomb;

    /// <summary>The "任务 N" heading of a level.</summary>
    public static string Heading(int level) => "任务 " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static LevelRules Row(int level) =>
        LevelTable.BuiltIn.ForNumber(level) ?? throw new ArgumentOutOfRangeException(nameof(level), level, "no such level");
}
