/*
 * Plays through dialogs and pausing with key presses sent to an `AdTestRig`. The setup builds up
 * in steps: `Level` runs a level to its objective, `Playing` goes past it, and `Open` uses these
 * or `Menu` to bring up a named dialog. `Open` also returns a check of whether the dialog was
 * answered, so one theory can cover dialogs with quite different outcomes. Setup calls script
 * methods directly where it can, which keeps the key under test out of the preparation.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.AndroidUtility;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>The game played with the keyboard: every dialog answers Enter, and P and the back key pause and resume a level.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class KeyboardFlowTests
{
    /// <summary>
    /// With consent already stored as 2 the menu does not ask for it; the "consent" case passes an
    /// empty store to get that dialog.
    /// </summary>
    private static Dictionary<string, int> Seed(int level = 3) => new()
    {
        [PrefKeys.ConsentValue] = 2, [PrefKeys.CurrentLevel] = level, [PrefKeys.LevelsUnlocked] = 13,
    };

    /// <summary>
    /// The key takes effect when the host steps, so a press without the frame would leave nothing
    /// to check.
    /// </summary>
    private static void Press(AdTestRig rig, Key key)
    {
        rig.Host.PressKey(key);
        rig.Host.Step();
    }

    /// <summary>
    /// Fails with the name of the missing dialog or button, which tells more than a null reference
    /// further on.
    /// </summary>
    private static GameObject Child(AdTestRig rig, string dialog, string button) =>
        FindBelow(rig.Runtime.Find(dialog) ?? throw new Xunit.Sdk.XunitException($"{dialog} is not shown"), button)
        ?? throw new Xunit.Sdk.XunitException($"{dialog} has no {button}");

    /// <summary>
    /// Searches depth first and returns the first match, or null. The starting object's own name is
    /// not compared.
    /// </summary>
    private static GameObject? FindBelow(GameObject go, string name)
    {
        foreach (var c in go.Children)
        {
            if (c.Name == name) return c;
            if (FindBelow(c, name) is { } f) return f;
        }
        return null;
    }

    /// <summary>A level up to its objective dialog.</summary>
    private static AdTestRig Level(int level = 3)
    {
        var rig = new AdTestRig(new MemoryStoreBackend(Seed(level)));
        rig.Start("Level" + level);
        // The intro has to finish before the objective appears; the limit turns an intro that
        // hangs into a failure with a message.
        Assert.True(rig.Host.RunUntil(() => rig.Runtime.Find("ObjectiveDialog") is not null, 1200), "the objective never came");
        rig.Host.Step(2);
        return rig;
    }

    private static AdTestRig Playing()
    {
        var rig = Level();
        // Calls the button's handler instead of pressing Enter, so the pause, complete and failed
        // cases do not fail just because the objective dialog ignores the key.
        rig.Runtime.FindScript<GameplayScript>()!.OkButtonclickedOfObjectiveDialog();
        rig.Host.Step(5);
        return rig;
    }

    private static AdTestRig Menu(Dictionary<string, int>? seed = null)
    {
        var rig = new AdTestRig(new MemoryStoreBackend(seed ?? Seed()));
        rig.Start();
        rig.Host.Step(2);
        return rig;
    }

    /// <summary>Opens the dialog (waiting out any ad that comes with it); gives its main button and how to tell it was answered.</summary>
    private static (AdTestRig Rig, GameObject Button, Func<bool> Answered) Open(string dialog)
    {
        // Each `Answered` check must be false on return and turn true through the main button,
        // because the theory tests it on both sides of Enter.
        switch (dialog)
        {
            case "objective":
            {
                var rig = Level();
                return (rig, Child(rig, "ObjectiveDialog", "OkButton"), () => rig.Runtime.FindScript<GameplayScript>()!.IsGameStarted);
            }
            case "pause":
            {
                var rig = Playing();
                Press(rig, Key.P);
                rig.CloseOpenAds();
                return (rig, Child(rig, "PauseDialog", "ResumeButton"), () => rig.Runtime.Find("PauseDialog") is null && rig.Runtime.Time.TimeScale == 1);
            }
            case "complete":
            {
                var rig = Playing();
                rig.Runtime.FindScript<GameplayScript>()!.showLevelCompleteDialog();
                rig.Host.Step(2);
                rig.CloseOpenAds();
                // `Start` does not count as a load request, so the list is empty until
                // `nextButton` asks for a scene.
                return (rig, Child(rig, "LevelCompleteDialog", "nextButton"), () => rig.Runtime.Scenes.LoadRequests.Count > 0);
            }
            case "failed":
            {
                var rig = Playing();
                rig.Runtime.FindScript<GameplayScript>()!.showLevelFailDialog();
                rig.Host.Step(2);
                rig.CloseOpenAds();
                // Restarting means loading the same level again, and `Playing` uses level 3.
                return (rig, Child(rig, "LevelFailDialog", "RestartButton"), () => rig.Runtime.Scenes.LoadRequests.Contains("Level3"));
            }
            case "rate":
            {
                var rig = Menu();
                rig.Runtime.FindScript<MainMenuScript>()!.rateUsDialog!.SetActive(true);
                rig.Host.Step();
                return (rig, Child(rig, "RateUsDialog", "LikeItButton"), () => rig.Runtime.Find("RateUsDialog") is null);
            }
            case "exit":
            {
                var rig = Menu();
                Press(rig, Key.Escape);
                rig.CloseOpenAds();
                return (rig, Child(rig, DesktopAndroidUtility.ExitDialogObject, DesktopAndroidUtility.QuitButtonObject), () => rig.Runtime.QuitRequested);
            }
            case "consent":
            {
                var rig = Menu(new Dictionary<string, int>());
                Assert.True(rig.Host.RunUntil(() => rig.Runtime.Find("AcceptButton") is not null, 900), "the consent buttons never came");
                // The consent value is missing from the empty store, so finding 2 there shows that
                // accepting wrote it.
                return (rig, Child(rig, MainMenuScene.ConsentObject, "AcceptButton"), () => rig.Runtime.Store.GetInt(PrefKeys.ConsentValue) == 2);
            }
            default: throw new ArgumentOutOfRangeException(nameof(dialog));
        }
    }

    /// <summary>
    /// The names must match the cases in `Open`; one without a case throws there.
    /// </summary>
    public static TheoryData<string> Dialogs => new() { "objective", "pause", "complete", "failed", "rate", "exit", "consent" };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Every_dialog_opens_with_the_focus_on_its_main_button_and_enter_answers_it(string dialog)
    {
        var (rig, buttonObject, answered) = Open(dialog);
        var button = buttonObject.GetComponent<UIButton>()!;
        // Compares the instance, since focus on another button in the same dialog would send Enter
        // to the wrong answer.
        Assert.Same(button, rig.Runtime.UI.Focused);
        Assert.False(answered(), "answered before Enter");
        Press(rig, Key.Enter);
        // Exactly one click: the press must neither miss the button nor fire it twice.
        Assert.Equal(1, button.ClickCount);
        Assert.True(answered(), $"Enter did not answer the {dialog} dialog");
    }

    /// <summary>
    /// The mixed rows make sure that a pause made with one key can be ended with the other.
    /// </summary>
    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.Escape)]
    [InlineData(Key.Escape, Key.P)]
    public void In_a_level_P_and_the_back_key_both_pause_and_resume(Key pause, Key resume)
    {
        var rig = Playing();
        var level = rig.Runtime.FindScript<GameplayScript>()!;
        Press(rig, pause);
        Assert.True(rig.Runtime.Find("PauseDialog") is not null, $"{pause} did not pause");
        Assert.Equal(0, rig.Runtime.Time.TimeScale);
        rig.CloseOpenAds();
        // Pausing may bring an ad; closing it must leave the game paused until the player resumes.
        Assert.True(rig.Runtime.Find("PauseDialog") is not null, "closing the pause ad left the pause");
        Press(rig, resume);
        Assert.Null(rig.Runtime.Find("PauseDialog"));
        Assert.Equal(1, rig.Runtime.Time.TimeScale);
        Assert.True(level.IsGameStarted);
    }

    [Fact]
    public void While_playing_the_arrow_keys_steer_the_dog_and_never_put_the_focus_on_a_control()
    {
        var rig = Playing();
        foreach (var key in new[] { Key.Up, Key.Left, Key.Down, Key.Right, Key.Tab }) Press(rig, key);
        Assert.Null(rig.Runtime.UI.Focused);
        // Had one of the keys above put the focus on the pause button, this Enter would open the
        // dialog and stop time, which the next two checks would catch.
        Press(rig, Key.Enter);
        Assert.Null(rig.Runtime.Find("PauseDialog"));
        Assert.Equal(1, rig.Runtime.Time.TimeScale);
    }
}
