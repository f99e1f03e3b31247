using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Progress;

/// <summary>Per-level data of a level scene (time limits, objective texts) and the level heading.</summary>
public sealed class LevelInfoScript : Script
{
    public int[] LevelTimer = Array.Empty<int>();
    public string[] ObjectiveText = Array.Empty<string>();
    public GameObject[] Prisoners = Array.Empty<GameObject>();
    public WaypointPath[] paths = Array.Empty<WaypointPath>();
    public UIText? Leveno;
    public UIText? ObjText;
    public int currentLevel;

    protected override void Created()
    {
        currentLevel = LevelRules.PlayedLevel(this);
        if (Leveno is not null) Leveno.Text = LevelCatalogue.Heading(currentLevel);
    }

    /// <summary>Entry index of the scene's texts; an index the scene did not fill reads the level's own text, or nothing.</summary>
    public string GetObjectiveText(int index) =>
        (uint)index < (uint)ObjectiveText.Length ? ObjectiveText[index] : LevelRules.ForNumber(this, index + 1)?.ObjectiveText ?? "";

    /// <summary>The limit of a level in whole seconds, from the scene's timer entries, else the level's own.</summary>
    public int TimeLimitOf(int level) =>
        (uint)(level - 1) < (uint)LevelTimer.Length ? LevelTimer[level - 1] : LevelRules.ForNumber(this, level)?.TimeLimit ?? 0;
}
