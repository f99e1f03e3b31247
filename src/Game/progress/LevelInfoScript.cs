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
        currentLevel = Store.GetInt(PrefKeys.CurrentLevel, PrefKeys.CurrentLevelDefault);
        Leveno!.Text = LevelCatalogue.Heading(currentLevel);
    }

    public string GetObjectiveText(int index) => ObjectiveText[index];
}
