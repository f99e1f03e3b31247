using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using QZ;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// Level selection: the locks over the level buttons, starting a level and the way back to the menu.
/// The object also carries the click sound.
/// </summary>
public class LevelSelectionScript : Script
{
    /// <summary>Lock rounds: every level but the first has a lock.</summary>
    public int LockRounds => LevelTable.Of(Runtime).Count - 1;
    public const string LoadingObject = "Loading";

    public int totalUnlockedLevels;
    public GameObject[] Locks = Array.Empty<GameObject>();

    protected override void Created()
    {
        totalUnlockedLevels = Store.GetInt(PrefKeys.LevelsUnlocked, PrefKeys.LevelsUnlockedDefault);
        CheckUnlockedLevels();
    }

    /// <summary>Entry j covers level j + 2, so it goes once level j + 2 is unlocked.</summary>
    public void CheckUnlockedLevels()
    {
        for (var j = 0; j < LockRounds; j++)
            if (j + 1 < totalUnlockedLevels && j < Locks.Length) Locks[j].SetActive(false);
    }

    protected override void Started() => Sdk.showBanner(this);

    /// <summary>A level button; a locked level's button lies under its lock and never gets here.</summary>
    public void LevelButtonClick(int levelNum)
    {
        PlayClick();
        AdsUtility.showAd(this, false);
        Store.SetInt(PrefKeys.CurrentLevel, levelNum);
        var cover = FindObject(LoadingObject)?.GetComponent<UIImage>();
        if (cover is not null) cover.Enabled = true;
        Scenes.LoadScene(SceneNames.Level(levelNum));
    }

    public void BackButtonClick()
    {
        PlayClick();
        Scenes.LoadScene(SceneNames.MainMenu);
    }

    private void PlayClick() => GameObject.GetComponent<AudioSource>()?.Play();
}
