using System.Globalization;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using QZ;

namespace DogPatrol.Game.Level;

// The won level, the star display, pause and the dialog buttons.
public sealed partial class GameplayScript
{
    private static readonly WaitSeconds StarPause = Wait.Seconds(0.5);

    /// <summary>Ends the level as won; the actor scripts call it once per level.</summary>
    public void showLevelCompleteDialog()
    {
        StarClass.timeOfMissionCompleted = LevelTimeLimit() - (int)TimeOfLevel;
        StarClass.starMethod(Store, currentLevel, LevelTable.Of(Runtime));
        var (best, beaten) = BestTime.Record(Store, currentLevel, StarClass.timeOfMissionCompleted);
        if (TimeText is not null) TimeText.Text = BestTime.Line(StarClass.timeOfMissionCompleted, best, beaten);
        StartRoutine(showstars(StarClass.numberOfStars));
        IsGameStarted = false;
        StopSound(TrotSoundObject);

        // Only the completion of the highest unlocked level opens the next one. The level is the one being
        // played, so a damaged "CurrentLevel" cannot match a damaged count.
        var unlocked = Store.GetInt(PrefKeys.LevelsUnlocked, PrefKeys.LevelsUnlockedDefault);
        if (unlocked < totalLevels && currentLevel == unlocked)
            Store.SetInt(PrefKeys.LevelsUnlocked, unlocked + 1);

        CustomAnalytics.logLevelCompleted(this, "Level Completed ", currentLevel.ToString(CultureInfo.InvariantCulture));
        StopSound(GamePlaySound);
        PlaySound(LevelCompleteSound);
        Show(LevelCompleteDialog, true);
        // The win is shown on the dog, never on whatever the trailing camera happened to face.
        SendTo("Main Camera", nameof(DogPatrol.Game.Actors.CompletionView.FrameTheDog));
        if (currentLevel == totalLevels)
        {
            // The last level of the sequence: no next, home takes the middle and is the main button, so Enter goes home.
            Show(nextButton, false);
            if (homeButton is not null)
            {
                var p = homeButton.Transform.LocalPosition;
                homeButton.Transform.LocalPosition = new System.Numerics.Vector3(0, p.Y, p.Z);
                if (homeButton.GetComponent<UIButton>() is { } home) UIKit.MainButton(home);
            }
        }
        HideExtra();
        showAd();
    }

    /// <summary>Lights the dialog's stars one by one, half a second of game time apart.</summary>
    public IEnumerator<Wait> showstars(int noofstars)
    {
        var holder = Stars;
        if (holder is null) yield break;
        // A holder with fewer star images than stars lights what it has.
        var count = Math.Min(noofstars, holder.Children.Count);
        for (var i = 0; i < count; i++)
        {
            var image = holder.GetChild(i).GetComponent<UIImage>();
            if (image is not null) image.Enabled = true;
            yield return StarPause;
        }
    }

    public void NextButtonClicked()
    {
        currentLevel += 1;
        Time.TimeScale = 1;
        PlaySound(ButtonclickSound);
        if (currentLevel > totalLevels)
        {
            Scenes.LoadScene(SceneNames.MainMenu);
            return;
        }
        Store.SetInt(PrefKeys.CurrentLevel, currentLevel);
        Scenes.LoadScene(SceneNames.Level(currentLevel));
    }

    /// <summary>Plays the same level again; "CurrentLevel" stays as it is.</summary>
    public void RestartButtonClicked()
    {
        Time.TimeScale = 1;
        PlaySound(ButtonclickSound);
        Scenes.LoadScene(Scenes.ActiveSceneIndex);
    }

    public void HomeButtonClicked()
    {
        Time.TimeScale = 1;
        PlaySound(ButtonclickSound);
        Scenes.LoadScene(SceneNames.MainMenu);
        // The switch comes after this handler, so these still run in the level.
        Sdk.hideBanner(this);
        Sdk.hideInter(this);
    }

    public void PauseButtonClicked()
    {
        PlaySound(ButtonclickSound);
        GamePlaySound?.GetComponent<AudioSource>()?.Pause();
        ShowpauseDialog();
        showAd();
        Sdk.showInter(this, LevelAdHandler.For(Runtime));
    }

    /// <summary>True while the level is in play and the player could pause it: the countdown runs and its pause button shows.</summary>
    public bool CanPause => IsGameStarted && Shown(PauseButton) && !Shown(PauseDialog) && Time.TimeScale > 0;

    /// <summary>
    /// The window lost the focus or was minimised: a level in play pauses as if the player had paused it, and waits
    /// for the player's 继续. This pause is the window's, not the player's, so it asks for no ad and makes no click.
    /// </summary>
    protected override void FocusLost()
    {
        if (!CanPause) return;
        GamePlaySound?.GetComponent<AudioSource>()?.Pause();
        ShowpauseDialog();
        Log.Info("Level paused: the window lost the focus");
    }

    public void ShowpauseDialog()
    {
        StopSound(TrotSoundObject);
        HideExtra();
        Show(PauseDialog, true);
        Time.TimeScale = 0;
    }

    public void HidepauseDialog()
    {
        Show(PauseDialog, false);
        ShowExtra();
        Time.TimeScale = 1;
        Sdk.hideBanner(this);
        Sdk.hideInter(this);
    }

    public void ResumebuttonClicked()
    {
        PlaySound(GamePlaySound);
        PlaySound(ButtonclickSound);
        HidepauseDialog();
        Sdk.hideBanner(this);
        Sdk.hideInter(this);
    }
}
