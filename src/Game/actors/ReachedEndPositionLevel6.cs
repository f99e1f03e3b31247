using DogPatrol.Engine;
using DogPatrol.Game.Level;

namespace DogPatrol.Game.Actors;

/// <summary>
/// The destination of the bomb-defusal level: the dog hands the bomb to the officer, the player confirms the
/// defusal with a button, and the level is won three seconds later.
/// </summary>
public sealed class ReachedEndPositionLevel6 : Script
{
    public GameObject? BombDiffuseButton;
    public GameObject? BombDiffuseText;
    public GameObject? CountDownText;
    public GameObject? JoyStick;
    public GameObject? JumpButton;
    public GameObject? AttackImage;
    public GameObject? timebar;
    public GameObject? pauseButton;
    public GameObject? bombPolice;
    public GameObject? bombDog;
    public GameObject? DogArrow;

    /// <summary>Seconds from the press of the defuse button to the won level.</summary>
    public const double DefuseSeconds = 3;

    // Looked up as the level is built: the destination is switched on only once the bomb is found, so its first
    // activation (and a Created there) comes in play.
    public ReachedEndPositionLevel6() => PrepareCall(nameof(ShowLevelCompleteDialog));

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != "Player") return;
        var controller = FindScript<GameplayScript>();
        if (controller is null || controller.LevelCompleteDialog is { ActiveInHierarchy: true }) return;
        BombDiffuseText?.SetActive(true);
        BombDiffuseButton?.SetActive(true);
        HideAll();
        bombPolice?.SetActive(true);
        bombDog?.SetActive(false);
        DogArrow?.SetActive(false);
        // Reached: the goal's ring and beam would stand right in front of the camera through the defusal.
        if (GameObject.GetComponent<MeshRenderer>() is { } marker) marker.Enabled = false;
        FindObject("PoliceHorse")?.GetComponent<ClipPlayer>()?.Play("Idle01");
        var mover = FindScript<MovementController>();
        if (mover is not null) mover.Enabled = false;
        FindObject("Police_Man1")?.GetComponent<FlagAnimator>()?.SetBool("diffuse", true);
    }

    public void HideAll()
    {
        JoyStick?.SetActive(false);
        JumpButton?.SetActive(false);
        AttackImage?.SetActive(false);
        timebar?.SetActive(false);
        pauseButton?.SetActive(false);
    }

    public void BombDiffusedButtonClicked()
    {
        CountDownText?.SetActive(true);
        BombDiffuseText?.SetActive(false);
        BombDiffuseButton?.SetActive(false);
        Invoke(nameof(ShowLevelCompleteDialog), DefuseSeconds);
    }

    public void ShowLevelCompleteDialog()
    {
        // The count has run out: its strip would show round the edges of the complete dialog.
        CountDownText?.SetActive(false);
        FindScript<GameplayScript>()?.showLevelCompleteDialog();
    }
}
