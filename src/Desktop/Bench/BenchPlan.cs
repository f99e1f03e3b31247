using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Bench;

/// <summary>Which scenes a benchmark measures, and how many frames of each.</summary>
public sealed record BenchPlan(IReadOnlyList<string> Scenes)
{
    /// <summary>Frames measured per menu scene and for the first reference.</summary>
    public int MeasuredFrames { get; init; } = 300;

    /// <summary>Reference frames timed just before and just after each scene, after a few not counted.</summary>
    public int ReferenceFrames { get; init; } = 120;
    public int ReferenceWarmUpFrames { get; init; } = 10;

    /// <summary>Most frames a level's play is measured over (a level lasts well under a minute of play).</summary>
    public int MaxLevelFrames { get; init; } = 60_000;

    /// <summary>Most real seconds a level's play is measured over, should its pilot never finish.</summary>
    public double MaxSecondsOfPlay { get; init; } = 240;

    /// <summary>Frames drawn after a scene is up before measuring starts (uploads, first layouts).</summary>
    public int WarmUpFrames { get; init; } = 60;

    /// <summary>
    /// Real seconds a scene is up before measuring starts, however fast the frames: its opening is over by then (the
    /// answer to an ad request comes a second after it, and what the opening stored is saved a second after that).
    /// </summary>
    public double WarmUpSeconds { get; init; } = 2.5;

    /// <summary>
    /// A level is measured in play: at most this many real seconds of waiting for the autopilot to start playing. The
    /// alarm levels' intro walk takes about 8 s of game time, and the first frames of a level (uploads) are long ones
    /// whose game time is cut short, so the wait has room.
    /// </summary>
    public double MaxSecondsToPlay { get; init; } = 30;

    /// <summary>
    /// The main menu with the consent gate up and its notice still loading: the spinner turns every frame, so
    /// this is a menu that moves (the other menus are measured at rest).
    /// </summary>
    public const string Spinner = SceneNames.MainMenu + "/spinner";

    /// <summary>A level played again with 渲染比例 at 自动 (every other case is measured at 100 %).</summary>
    public static string AutoScale(string level) => level + AutoSuffix;

    public static bool IsAutoScale(string planned) => planned.Contains(AutoSuffix, StringComparison.Ordinal);

    private const string AutoSuffix = "/auto";

    /// <summary>The second line of a search level: only the frames while the dog is inside the aircraft.</summary>
    public static string CabinPart(string scene) => scene + "/cabin";

    public static IReadOnlyList<string> DefaultScenes { get; } = MakeDefault();

    /// <summary>The scene a planned case is played in.</summary>
    public static string SceneOf(string planned) =>
        planned == Spinner ? SceneNames.MainMenu : IsAutoScale(planned) ? planned.Replace(AutoSuffix, "", StringComparison.Ordinal) : planned;

    private static string[] MakeDefault()
    {
        var list = new List<string> { SceneNames.MainMenu, Spinner, SceneNames.LevelSelection, SceneNames.DogSelection };
        for (var n = 1; n <= SceneNames.LevelCount; n++) list.Add(SceneNames.Level(n));
        for (var n = 1; n <= SceneNames.LevelCount; n++) list.Add(AutoScale(SceneNames.Level(n)));
        return list.ToArray();
    }

    /// <summary>
    /// The plan for a comma-separated list (null: the default list). Names match the game's scenes without
    /// regard to case or spaces, so "dogselection" names "Dog Selection".
    /// </summary>
    public static BenchPlan? Parse(string? list, IReadOnlyList<string> gameScenes, out string? error)
    {
        error = null;
        if (list is null) return new BenchPlan(DefaultScenes.Where(s => gameScenes.Contains(SceneOf(s))).ToArray());
        var cases = gameScenes.Contains(SceneNames.MainMenu) ? gameScenes.Append(Spinner).ToArray() : gameScenes.ToArray();
        cases = cases.Concat(cases.Where(s => LevelOf(s) is not null).Select(AutoScale)).ToArray();
        var scenes = new List<string>();
        foreach (var raw in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var match = cases.FirstOrDefault(s => string.Equals(Key(s), Key(raw), StringComparison.OrdinalIgnoreCase));
            if (match is null)
            {
                error = $"--bench: unknown scene '{raw}'. The scenes are: {string.Join(", ", cases)}";
                return null;
            }
            if (!scenes.Contains(match)) scenes.Add(match);
        }
        if (scenes.Count == 0)
        {
            error = "--bench needs at least one scene name";
            return null;
        }
        return new BenchPlan(scenes);
    }

    /// <summary>The name as printed: without spaces, so every output line splits on blanks.</summary>
    public static string Key(string scene) => scene.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The level number of a level scene, else null.</summary>
    public static int? LevelOf(string scene)
    {
        for (var n = 1; n <= SceneNames.LevelCount; n++)
            if (scene == SceneNames.Level(n)) return n;
        return null;
    }
}
