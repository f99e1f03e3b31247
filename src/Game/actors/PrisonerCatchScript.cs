using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Actors;

/// <summary>
/// On a prisoner: while the dog is inside his trigger zone the attack button takes the place of the attack icon;
/// the attack pins him in front of the dog, turns the camera to face the dog and then wins the level.
/// </summary>
public sealed class PrisonerCatchScript : Script
{
    public GameObject? Joystick;
    public GameplayScript? GamePlay;
    public GameObject? MaleSound;
    public GameObject? player;
    public GameObject? AttackButton;
    public GameObject? AttackImage;
    public GameObject? JumpButton;
    public GameObject? Human1;
    public GameObject? Human2;
    public GameObject? Human3;

    /// <summary>Where the camera pivot goes after the catch: in front of the dog, looking back at him.</summary>
    public static readonly Vector3 FacingPivotPosition = new(0, 1.51f, 1.43f);
    public static readonly Vector3 TurnedRound = new(0, 180, 0);

    private const string PlayerTag = "Player";

    protected override void Started()
    {
        MaleSound = FindObject("MaleSound");
        PrepareCall(nameof(ChangeAnim));
        PrepareCall(nameof(showCompleteDialog));
        AttackImage?.SetActive(false);
        AttackButton?.SetActive(false);
    }

    protected override void EveryFrame()
    {
        if (Input.Actions.Pressed(GameControls.Attack)) AttackButtonDown();
    }

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != PlayerTag) return;
        AttackImage?.SetActive(false);
        AttackButton?.SetActive(true);
    }

    protected override void TriggerLeave(TriggerContact contact)
    {
        if (contact.Tag != PlayerTag) return;
        AttackImage?.SetActive(true);
        AttackButton?.SetActive(false);
    }

    /// <summary>The attack button's press (and the space key): only a shown button attacks.</summary>
    public void AttackButtonDown()
    {
        if (AttackButton is not { ActiveInHierarchy: true }) return;
        AttackButton.SetActive(false);
        catchPrisoner();
        Play(FindObject("WoofSound"));
    }

    public void catchPrisoner()
    {
        Play(MaleSound);
        FindObject("TrotSound")?.GetComponent<AudioSource>()?.Stop();
        Joystick?.SetActive(false);

        // Only the mover that is carrying him now is stopped; the alarm levels' intro walk stays as it ended.
        var mover = (LevelRules.Of(this)?.CatchStops ?? CatchStop.None) switch
        {
            CatchStop.SecondMover => PathMovers.Second(GameObject),
            CatchStop.FirstMover => PathMovers.First(GameObject),
            _ => null,
        };
        mover?.Stop();

        var pin = FindObject("PrisonerPosition");
        if (pin is not null) Transform.Position = pin.Transform.Position;
        var flags = GameObject.GetComponent<FlagAnimator>();
        flags?.SetBool("run", false);
        flags?.SetBool("caught", true);

        var controller = player?.GetComponent<MovementController>();
        if (controller is not null) controller.Enabled = false;

        var dog = FindObject("PoliceHorse")?.GetComponent<ClipPlayer>();
        dog?.Play("attack");
        dog?.Blend("gramble", 1, 0.3f);

        JumpButton?.SetActive(false);
        Invoke(nameof(ChangeAnim), 1);
        var attack = dog?.Length("attack") ?? 0;
        Invoke(nameof(showCompleteDialog), 2 * attack);
    }

    /// <summary>The trailing camera turns round to face the dog.</summary>
    public void ChangeAnim()
    {
        var pivot = FindObject("CameraPivot");
        if (pivot is null) return;
        pivot.Transform.LocalPosition = FacingPivotPosition;
        pivot.Transform.LocalEulerAngles = TurnedRound;
    }

    public void showCompleteDialog()
    {
        if (LevelRules.Of(this) is { BystandersClosing: true }) BystandersClosing();
        GamePlay?.showLevelCompleteDialog();
    }

    /// <summary>The officer steps in beside the pinned thief; the lady and the passer-by stop and look.</summary>
    private void BystandersClosing()
    {
        if (Human1 is not null) PathMovers.First(Human1)?.Stop();
        foreach (var h in new[] { Human1, Human2, Human3 }) h?.GetComponent<FlagAnimator>()?.SetBool("idle", true);
        foreach (var h in new[] { Human1, Human2, Human3 })
            if (h is not null) h.Transform.LocalEulerAngles = TurnedRound;
        var spot = FindObject("CaughtPivot");
        if (Human1 is not null && spot is not null) Human1.Transform.Position = spot.Transform.Position;
    }

    private static void Play(GameObject? sound) => sound?.GetComponent<AudioSource>()?.Play();
}
