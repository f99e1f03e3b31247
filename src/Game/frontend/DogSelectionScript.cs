using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using QZ;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// Dog selection: browse the three dogs, pick one for the levels, or unlock dogs 2 and 3 at once
/// with a rewarded video. Progress unlocks dog 2 after level 3 and dog 3 after level 6.
/// </summary>
public class DogSelectionScript : Script
{
    public const string LockedMessageDog2 = "完成第三个关卡来解锁这只狗。";
    public const string LockedMessageDog3 = "完成第6个关卡来解锁这只狗。";
    /// <summary>"Levels Unlocked" from which dogs 2 and 3 unlock (levels 3 and 6 completed).</summary>
    public const int Dog2Threshold = 4, Dog3Threshold = 7;

    public GameObject[] Dogs = Array.Empty<GameObject>();
    public int currentDog;
    public GameObject? LockedImage;
    public GameObject? ShowDialog;
    public GameObject? leftButton;
    public GameObject? rightButton;
    public GameObject? backButton;
    public GameObject? UnlockAllButton;
    public UIText? DialogtText;
    public UIButton? PickButton;
    public GameObject? PickPadlock;
    public int s1;
    public int s2;
    public int s3;

    protected override void Started()
    {
        var unlocked = Store.GetInt(PrefKeys.LevelsUnlocked, PrefKeys.LevelsUnlockedDefault);
        if (unlocked >= Dog2Threshold)
        {
            Store.SetInt(PrefKeys.DogStatus(2), 1);
            if (unlocked >= Dog3Threshold) Store.SetInt(PrefKeys.DogStatus(3), 1);
        }

        currentDog = 0;
        SetShown(Dog(0), true);
        SetShown(LockedImage, false);

        s1 = 1;
        s2 = Store.GetInt(PrefKeys.DogStatus(2), 0);
        s3 = Store.GetInt(PrefKeys.DogStatus(3), 0);
        if (AllUnlocked) SetShown(UnlockAllButton, false);
        ShowLockState();

        Sdk.showBanner(this);
    }

    private bool AllUnlocked => s1 == 1 && s2 == 1 && s3 == 1;

    public void LeftButtonClicked() => Browse(-1);

    public void RightButtonClicked() => Browse(+1);

    private void Browse(int step)
    {
        PlayClick();
        SetShown(Dog(currentDog), false);
        currentDog += step;
        if (currentDog < 0) currentDog = 2;
        else if (currentDog > 2) currentDog = 0;
        SetShown(Dog(currentDog), true);
        ShowLockState();
    }

    private bool ShownDogLocked => currentDog != 0 && !CheckStatus(currentDog + 1);

    /// <summary>The padlock over a locked dog, and 选择 grey with a padlock (it still explains how to unlock).</summary>
    private void ShowLockState()
    {
        var locked = ShownDogLocked;
        SetShown(LockedImage, locked);
        SetShown(PickPadlock, locked);
        if (PickButton is null) return;
        var style = Runtime.UI.Style;
        UIKit.StyleButton(PickButton, locked ? style.DisabledColor : style.MainButtonColor);
        if (UIKit.LabelOf(PickButton) is { } label) label.Color = locked ? Color.White : style.MainButtonTextColor;
    }

    public bool CheckStatus(int dogNum) => Store.GetInt(PrefKeys.DogStatus(dogNum), 0) == 1;

    public void BackButtonClicked()
    {
        PlayClick();
        if (currentDog == 1 && !CheckStatus(2))
        {
            ShowLockedMessage(LockedMessageDog2);
            return;
        }
        if (currentDog == 2 && !CheckStatus(3))
        {
            ShowLockedMessage(LockedMessageDog3);
            return;
        }
        Store.SetInt(PrefKeys.SelectedDog, currentDog + 1);
        Scenes.LoadScene(SceneNames.LevelSelection);
    }

    private void ShowLockedMessage(string text)
    {
        SetShown(leftButton, false);
        SetShown(rightButton, false);
        SetShown(UnlockAllButton, false);
        SetShown(LockedImage, false);
        SetShown(backButton, false);
        SetShown(ShowDialog, true);
        if (DialogtText is not null) DialogtText.Text = text;
    }

    public void OkButtonClicked()
    {
        PlayClick();
        SetShown(leftButton, true);
        SetShown(rightButton, true);
        SetShown(UnlockAllButton, !AllUnlocked);
        SetShown(backButton, true);
        SetShown(ShowDialog, false);
        ShowLockState();
    }

    public void UnlockAll()
    {
        PlayClick();
        Sdk.showVideo(this, RewardedVideoResult);
    }

    private void RewardedVideoResult(AdState state)
    {
        // A result that arrives after the screen has gone grants nothing, like a wait cut short.
        if (state == AdState.SUCC && !IsDestroyed) StartRoutine(onUnlockAll());
    }

    public IEnumerator<Wait> onUnlockAll()
    {
        yield return Wait.Seconds(0.1f);
        s2 = 1;
        s3 = 1;
        Store.SetInt(PrefKeys.DogStatus(2), 1);
        Store.SetInt(PrefKeys.DogStatus(3), 1);
        SetShown(UnlockAllButton, false);
        // The dog on show is free now: no padlock left on it or on 选择.
        ShowLockState();
    }

    /// <summary>Leaves for the main menu without picking; the dog chosen before stays chosen.</summary>
    public void ReturnButtonClicked()
    {
        PlayClick();
        Scenes.LoadScene(SceneNames.MainMenu);
    }

    private GameObject? Dog(int index) => index >= 0 && index < Dogs.Length ? Dogs[index] : null;

    private static void SetShown(GameObject? go, bool shown) => go?.SetActive(shown);

    private void PlayClick() => GameObject.GetComponent<AudioSource>()?.Play();
}
