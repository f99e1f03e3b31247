using DogPatrol.Engine;

namespace DogPatrol.Game.Level;

/// <summary>
/// The level controller: one per level scene. Runs the intro, the objective dialog, the countdown,
/// the jump, the outcome dialogs, pause and the dialog buttons. Fields are set by the scene builder.
/// </summary>
public sealed partial class GameplayScript : Script
{
    public int totalLevels = 11;
    public GameObject? JoyStick;
    public GameObject? ObjectiveDialog;
    public GameObject? PrisonerParent;
    public GameObject? PauseButton;
    public GameObject? LevelCompleteDialog;
    public GameObject? LevelFailDialog;
    public GameObject? PauseDialog;
    public GameObject? LevelCompleteSound;
    public GameObject? LevelFailSound;
    public GameObject? GamePlaySound;
    public GameObject? ButtonclickSound;
    public UIText? TimerText;
    public GameObject? TimeBar;
    public GameObject? JumpButton;
    public GameObject? AttackButton;
    public GameObject? AttackImage;
    public GameObject? nextButton;
    public GameObject? homeButton;
    public GameObject? Stars;
    public GameObject[] TrafficCars = Array.Empty<GameObject>();
    public float TimeOfLevel;
    public int currentLevel;
    public bool IsGameStarted;
    public GameObject? ArrowPointer;
    public GameObject? Prisonerlevel2;
    public GameObject? Player;
    public bool isRunning;
    public GameObject? Camera1;
    public GameObject? Camera2;
    public Texture? d1;
    public Texture? d2;
    public Texture? d3;
    public GameObject? DogTexture;
    public int counterAd;

    // Handlers bound by name in the scene; bodies follow in the next commits.
    public void GameTimer() { }
    public string ToMiutesSeconds(int time) => "";
    public void ShowObjectiveDialog() { }
    public void OkButtonclickedOfObjectiveDialog() { }
    public void HideExtra() { }
    public void ShowExtra() { }
    public void JumpButtonClicked() { }
    public void EndJumpAnim() { }
    public void showLevelFailDialog() { }
    public void showAd() { }
    public void startAnimation() { }
    public void showLevelCompleteDialog() { }
    public void NextButtonClicked() { }
    public void RestartButtonClicked() { }
    public void HomeButtonClicked() { }
    public void PauseButtonClicked() { }
    public void ShowpauseDialog() { }
    public void HidepauseDialog() { }
    public void ResumebuttonClicked() { }
}
