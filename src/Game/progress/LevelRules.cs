using System.Globalization;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Progress;

/// <summary>Which of the prisoner's path movers the catch stops.</summary>
public enum CatchStop
{
    /// <summary>None: the level has no path-walking prisoner to pin.</summary>
    None,

    /// <summary>The first mover: the runner's or the thief's only path.</summary>
    FirstMover,

    /// <summary>The second mover: the escape path the alarm prisoner switches to at OK; his intro walk stays as it ended.</summary>
    SecondMover,
}

/// <summary>
/// Everything a level's scripts decide by the level scene: one row per scene. The scripts still ask by the
/// active scene's name; the name finds the row. A new level is a new row here and a new scene, no script edits.
/// </summary>
public sealed record LevelRules
{
    /// <summary>The level number, 1-based; the scene is "Level" + number.</summary>
    public required int Number { get; init; }

    public required LevelGroup Group { get; init; }

    /// <summary>The objective text exactly as the player reads it.</summary>
    public required string ObjectiveText { get; init; }

    /// <summary>The countdown in whole seconds.</summary>
    public required int TimeLimit { get; init; }

    /// <summary>Three stars at or under this many seconds.</summary>
    public required int ThreeStarSeconds { get; init; }

    /// <summary>Two stars at or under this many seconds, else one.</summary>
    public required int TwoStarSeconds { get; init; }

    /// <summary>Where the best star count of this level is kept.</summary>
    public required string StarKey { get; init; }

    // The level controller.

    /// <summary>Seconds from the scene start to the objective dialog; null when only the intro watch brings it.</summary>
    public double? DialogDelay { get; init; }

    /// <summary>The end of the prisoner's first path brings the objective dialog.</summary>
    public bool IntroWatch { get; init; }

    /// <summary>The intro's end sounds the alarm and runs the red light; the dialog silences the alarm.</summary>
    public bool AlarmAtIntroEnd { get; init; }

    /// <summary>Showing the objective switches from the intro camera to the main one.</summary>
    public bool CameraChangeAtDialog { get; init; }

    /// <summary>The runner takes off when the dog comes near.</summary>
    public bool RunnerWatch { get; init; }

    /// <summary>At OK the prisoner leaves his intro path for his escape path and the red light stops.</summary>
    public bool EscapeAtOk { get; init; }

    /// <summary>At OK the smooth follow camera is switched on.</summary>
    public bool SmoothFollowAtOk { get; init; }

    /// <summary>At OK the follow camera takes the dog's pivot as its target.</summary>
    public bool CameraRetargetAtOk { get; init; }

    /// <summary>Objects switched off at OK, in this order.</summary>
    public IReadOnlyList<string> HiddenAtOk { get; init; } = Array.Empty<string>();

    /// <summary>Cue sounds played at OK, in this order.</summary>
    public IReadOnlyList<string> CuesAtOk { get; init; } = Array.Empty<string>();

    /// <summary>The level has an attack (chases); the search levels have none.</summary>
    public bool HasAttack { get; init; } = true;

    // The catch, the route zones, the pointer and the item.

    public CatchStop CatchStops { get; init; }

    /// <summary>Before the level-complete dialog the officer and the bystanders close the scene round the thief.</summary>
    public bool BystandersClosing { get; init; }

    /// <summary>Seconds a slide zone keeps the prisoner sliding.</summary>
    public double SlideResetSeconds { get; init; } = 1;

    /// <summary>The object the objective pointer aims at first; null keeps the target the scene gave it.</summary>
    public string? PointerStart { get; init; }

    /// <summary>The pointer is built aiming at the man to catch (a level whose pointer has no start of its own).</summary>
    public bool PointerAtCatchable { get; init; }

    /// <summary>The dog finds an item in the aircraft and carries it to a destination.</summary>
    public bool ItemLevel { get; init; }

    /// <summary>What the dog finds; <see cref="ItemKind.None"/> in a chase.</summary>
    public ItemKind Item { get; init; }

    /// <summary>The item is a bomb.</summary>
    public bool Bomb => Item == ItemKind.Bomb;

    public string Scene => SceneNames.Level(Number);

    /// <summary>Stars for a run that used this many whole seconds.</summary>
    public int StarsFor(int seconds) => seconds <= ThreeStarSeconds ? 3 : seconds <= TwoStarSeconds ? 2 : 1;

    // Group shapes; each row below starts from its group's and changes what differs.

    private static LevelRules Alarm(int n, string text, int limit, int a, int b) => new()
    {
        Number = n, Group = LevelGroup.AlarmChase, ObjectiveText = text, TimeLimit = limit,
        ThreeStarSeconds = a, TwoStarSeconds = b, StarKey = PrefKeys.LevelStars(n),
        IntroWatch = true, AlarmAtIntroEnd = true, EscapeAtOk = true, SmoothFollowAtOk = true,
        CuesAtOk = new[] { "StopSound" }, CatchStops = CatchStop.SecondMover, PointerStart = "Prisoner1",
    };

    private static LevelRules Thief(int n, string text, int limit, int a, int b) => new()
    {
        Number = n, Group = LevelGroup.ThiefChase, ObjectiveText = text, TimeLimit = limit,
        ThreeStarSeconds = a, TwoStarSeconds = b, StarKey = PrefKeys.LevelStars(n),
        DialogDelay = 4, IntroWatch = true, CameraChangeAtDialog = true,
        CatchStops = CatchStop.FirstMover, PointerStart = "Prisoner1",
    };

    private static LevelRules Runner(int n, string text, int limit, int a, int b) => new()
    {
        Number = n, Group = LevelGroup.RunnerChase, ObjectiveText = text, TimeLimit = limit,
        ThreeStarSeconds = a, TwoStarSeconds = b, StarKey = PrefKeys.LevelStars(n),
        DialogDelay = 2, RunnerWatch = true, CameraRetargetAtOk = true, CuesAtOk = new[] { "MessingSound" },
        CatchStops = CatchStop.FirstMover, PointerStart = "Prisoner2",
    };

    private static LevelRules Search(int n, string text, int limit, int a, int b) => new()
    {
        Number = n, Group = LevelGroup.Search, ObjectiveText = text, TimeLimit = limit,
        ThreeStarSeconds = a, TwoStarSeconds = b, StarKey = PrefKeys.LevelStars(n),
        DialogDelay = 2, CameraRetargetAtOk = true, HasAttack = false,
        CatchStops = CatchStop.None, PointerStart = "Duffle Bag", ItemLevel = true, Item = ItemKind.Bag,
    };

    private const string Text5 = "一名身份不明的人站在货车附近。抓住他";
    private const string Text8 = "有人在机场车辆附近被发现。在他跑前抓住他";
    private const string Text4 = "一个小偷刚从一位女士那里抢走了一个包。抓住强盗";

    /// <summary>
    /// The game's levels in order (the level table pairs each with its world). Time limits leave at least 20 s beyond the two-star time. Levels 11, 12 and 13
    /// repeat the objectives of 5, 8 and 4 and are scored with those levels' times, under keys of their own.
    /// </summary>
    public static readonly IReadOnlyList<LevelRules> All = new[]
    {
        Alarm(1, "请留意进入机场的乘客。有人可能携带了非法物品", 150, 65, 90),
        Runner(2, "一个人被安置在飞机附近做一个可疑的活动。抓住他", 150, 80, 100),
        Search(3, "在飞机内发现了一个可疑的袋子。找到并带着这个袋子", 150, 80, 100),
        Thief(4, Text4, 120, 62, 80) with { BystandersClosing = true, SlideResetSeconds = 0.1 },
        Runner(5, Text5, 130, 65, 80),
        Search(6, " 在飞机内发现了一枚炸弹。找到炸弹，帮助警察拆除炸弹", 140, 75, 90) with { CuesAtOk = new[] { "BombSound" }, Item = ItemKind.Bomb },
        Alarm(7, " 乘客要离开机场，可能会有人试图跑，要小心！", 120, 70, 80) with { HiddenAtOk = new[] { "Human2", "Human1" } },
        Runner(8, Text8, 110, 60, 80),
        Search(9, "在搜索过程中，在飞机内发现了一件武器。找到它，把它带给警察去", 140, 70, 90) with { Item = ItemKind.Weapon },
        Search(10, "跑过去找到放在飞机里的炸弹把它带到炸弹处理中心", 90, 40, 60) with { CuesAtOk = new[] { "BombSound" }, Item = ItemKind.Bomb },
        Runner(11, Text5, 130, 70, 80),
        // The man walks his round from the start; the objective is to catch him before he runs, so nobody watches for the dog.
        Runner(12, Text8, 120, 60, 80) with { RunnerWatch = false, CuesAtOk = Array.Empty<string>(), PointerStart = null, PointerAtCatchable = true },
        Thief(13, Text4, 120, 62, 80) with { PointerStart = null, PointerAtCatchable = true },
    };

    /// <summary>The row of a level number in the table the runtime plays, or null for a number it does not hold.</summary>
    public static LevelRules? ForNumber(Component reader, int number) => LevelTable.Of(reader.Runtime).ForNumber(number);

    /// <summary>
    /// The row of the active scene. A scene with no row is not a level the scripts know: the caller takes its
    /// neutral branch, and the name is logged once per runtime so a missing row cannot pass unseen.
    /// </summary>
    public static LevelRules? Of(Component reader)
    {
        var name = reader.Runtime.Scenes.ActiveSceneName;
        var row = LevelTable.Of(reader.Runtime).ForScene(name);
        if (row is null) LevelNumberNotes.For(reader.Runtime).UnknownScene(name);
        return row;
    }

    /// <summary>
    /// The level being played: "CurrentLevel" when it names a level; otherwise (a damaged or hand-edited
    /// store) the number of the loaded level scene, logged once per scene. Heading, objective, time limit,
    /// countdown and stars all read this one number.
    /// </summary>
    public static int PlayedLevel(Component reader)
    {
        var runtime = reader.Runtime;
        var table = LevelTable.Of(runtime);
        var stored = runtime.Store.GetInt(PrefKeys.CurrentLevel, PrefKeys.CurrentLevelDefault);
        if (table.ForNumber(stored) is not null) return stored;
        var scene = runtime.Scenes.ActiveScene;
        var played = table.ForScene(scene?.Name ?? "")?.Number ?? PrefKeys.CurrentLevelDefault;
        LevelNumberNotes.For(runtime).BadCurrentLevel(scene, stored, played);
        return played;
    }
}

/// <summary>Remembers what has been logged about level numbers, so each fault shows once and not every frame.</summary>
internal sealed class LevelNumberNotes
{
    private readonly GameRuntime _runtime;
    private readonly HashSet<string> _unknownScenes = new(StringComparer.Ordinal);
    private Scene? _badLevelScene;

    private LevelNumberNotes(GameRuntime runtime) => _runtime = runtime;

    public static LevelNumberNotes For(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new LevelNumberNotes(runtime));

    public void UnknownScene(string name)
    {
        if (_unknownScenes.Add(name))
            _runtime.Log.Warning($"Scene '{name}' has no level rules; the level scripts take their neutral branch there");
    }

    public void BadCurrentLevel(Scene? scene, int stored, int played)
    {
        if (scene is not null && ReferenceEquals(scene, _badLevelScene)) return;
        _badLevelScene = scene;
        _runtime.Log.Warning($"CurrentLevel {stored.ToString(CultureInfo.InvariantCulture)} is not a level; playing level {played.ToString(CultureInfo.InvariantCulture)}, the loaded scene's");
    }
}
