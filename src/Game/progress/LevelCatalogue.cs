namespace DogPatrol.Game.Progress;

public enum LevelGroup { AlarmChase, RunnerChase, Search, ThiefChase }

/// <summary>The thirteen levels: objective texts, time limits, groups and star thresholds.</summary>
public static class LevelCatalogue
{
    /// <summary>Objective text of level n at index n - 1, exactly as the player reads it.</summary>
    public static readonly IReadOnlyList<string> ObjectiveTexts = new[]
    {
        "请留意进入机场的乘客。有人可能携带了非法物品",
        "一个人被安置在飞机附近做一个可疑的活动。抓住他",
        "在飞机内发现了一个可疑的袋子。找到并带着这个袋子",
        "一个小偷刚从一位女士那里抢走了一个包。抓住强盗",
        "一名身份不明的人站在货车附近。抓住他",
        " 在飞机内发现了一枚炸弹。找到炸弹，帮助警察拆除炸弹",
        " 乘客要离开机场，可能会有人试图跑，要小心！",
        "有人在机场车辆附近被发现。在他跑前抓住他",
        "在搜索过程中，在飞机内发现了一件武器。找到它，把它带给警察去",
        "跑过去找到放在飞机里的炸弹把它带到炸弹处理中心",
        "一名身份不明的人站在货车附近。抓住他",
        "有人在机场车辆附近被发现。在他跑前抓住他",
        "一个小偷刚从一位女士那里抢走了一个包。抓住强盗",
    };

    /// <summary>
    /// Time limit of level n in whole seconds at index n - 1. Each leaves at least 20 s beyond the
    /// level's two-star time, so a steady first run still finishes with room to spare.
    /// </summary>
    public static readonly IReadOnlyList<int> TimeLimits = new[] { 150, 130, 150, 120, 110, 140, 120, 110, 140, 90, 110, 120, 120 };

    /// <summary>Three stars at or under A seconds, two at or under B, else one; levels 1 to 10.</summary>
    public static readonly IReadOnlyList<(int A, int B)> StarThresholds = new[]
    {
        (80, 100), (80, 100), (80, 100), (70, 80), (70, 80), (75, 90), (70, 80), (60, 80), (70, 90), (40, 60),
    };

    public static LevelGroup GroupOf(int level) => level switch
    {
        1 or 7 => LevelGroup.AlarmChase,
        4 or 13 => LevelGroup.ThiefChase,
        3 or 6 or 9 or 10 => LevelGroup.Search,
        _ => LevelGroup.RunnerChase,
    };

    public static bool IsBombLevel(int level) => level is 6 or 10;

    /// <summary>The "任务 N" heading of a level.</summary>
    public static string Heading(int level) => "任务 " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
