using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Bench;

/// <summary>Which scenes a benchmark measures, and how many frames of each.</summary>
public sealed record BenchPlan(IReadOnlyList<string> Scenes)
{
    /// <summary>Frames measured per scene and for the reference frame.</summary>
    public int MeasuredFrames { get; init; } = 300;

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

    public static IReadOnlyList<string> DefaultScenes { get; } = MakeDefault();

    private static string[] MakeDefault()
    {
        var list = new List<string> { SceneNames.MainMenu, SceneNames.LevelSelection, SceneNames.DogSelection };
        for (var n = 1; n <= SceneNames.LevelCount; n++) list.Add(SceneNames.Level(n));
        return list.ToArray();
    }

    /// <summary>
    /// The plan for a comma-separated list (null: the default list). Names match the game's scenes without
    /// regard to case or spaces, so "dogselection" names "Dog Selection".
    /// </summary>
    public static BenchPlan? Parse(string? list, IReadOnlyList<string> gameScenes, out string? error)
    {
        error = null;
        if (list is null) return new BenchPlan(DefaultScenes.Where(s => gameScenes.Contains(s)).ToArray());
        var scenes = new List<string>();
        foreach (var raw in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var match = gameScenes.FirstOrDefault(s => string.Equals(Key(s), Key(raw), StringComparison.OrdinalIgnoreCase));
            if (match is null)
            {
                error = $"--bench: unknown scene '{raw}'. The scenes are: {string.Join(", ", gameScenes)}";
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
