using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// The stars under the level buttons. Each holder's children 1 to 3 carry one star image each, switched
/// off in the scene; the holders of locked levels are hidden.
/// </summary>
public class LevelSelectionStarScript : Script
{
    public GameObject[] Stars = Array.Empty<GameObject>();

    /// <summary>Under each holder, the level's best time ("最佳 52 秒"), left empty before its first win.</summary>
    public UIText[] BestTimes = Array.Empty<UIText>();
    public int UnlockedLevels;

    protected override void Started()
    {
        UnlockedLevels = Store.GetInt(PrefKeys.LevelsUnlocked, PrefKeys.LevelsUnlockedDefault);
        // The count keeps its meaning, but only the holders that exist are walked: a damaged count
        // (huge or negative) must neither stall the screen nor index outside it.
        var shown = Math.Clamp(UnlockedLevels, 0, Stars.Length);
        for (var i = shown; i < Stars.Length; i++) Stars[i].SetActive(false);
        for (var i = 0; i < shown; i++) DisplayGottedStars(PrefKeys.LevelStars(i + 1), i);
        for (var i = 0; i < BestTimes.Length; i++)
            BestTimes[i].Text = i < shown && BestTime.Of(Store, i + 1) is int best ? BestTime.Short(best) : "";
    }

    /// <summary>Lights the first s stars of the holder; a count outside 1 to 3 lights none.</summary>
    public void DisplayGottedStars(string str, int index)
    {
        var s = Store.GetInt(str, 0);
        if (s is < 1 or > 3 || index < 0 || index >= Stars.Length) return;
        var holder = Stars[index];
        for (var k = 1; k <= s; k++)
        {
            var image = holder.GetChild(k).GetComponent<UIImage>();
            if (image is not null) image.Enabled = true;
        }
    }
}
