using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Game.Actors;

/// <summary>
/// The item lying in the aircraft. The dog's first touch freezes the dog and the controls and opens the
/// found-item dialog; its OK hands the item to the dog, switches the destination on and turns the pointer to it.
/// </summary>
public sealed class ItemPicked : Script
{
    public bool isItemFound;
    public GameObject? Bag;
    public GameObject? BagFloor;
    public GameObject? ReturnObjectiveDialog;
    public GameObject? EndPosition;
    public GameObject? JoyStick;
    public GameObject? JumpButton;
    public GameObject? AttackImage;
    public GameObject? timebar;
    public GameObject? pauseButton;
    public GameObject? Player;

    public const string ReturnText = "返回警察";
    public const string HeadingText = "目标";

    protected override void Started()
    {
        isItemFound = false;
        SetChildText(ReturnObjectiveDialog, "ObjectiveText", ReturnText);
        SetChildText(ReturnObjectiveDialog, "LevelNo", HeadingText);
    }

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != "Player" || isItemFound) return;
        isItemFound = true;
        BagFound();
    }

    public void BagFound()
    {
        FindScript<Joystick>()?.SetDeflection(0, 0);
        FindObject("TrotSound")?.GetComponent<AudioSource>()?.Stop();
        HideAll();
        ReturnObjectiveDialog?.SetActive(true);
    }

    public void HideAll()
    {
        SetMovement(false);
        PlayIdle();
        JoyStick?.SetActive(false);
        JumpButton?.SetActive(false);
        AttackImage?.SetActive(false);
        timebar?.SetActive(false);
        pauseButton?.SetActive(false);
    }

    public void OkButtonClicked()
    {
        Bag?.SetActive(true);
        // The destination must be on before the pointer looks it up by name.
        EndPosition?.SetActive(true);
        FindObject("arrow")?.SendMessage("Level3TargetChange");
        ReturnObjectiveDialog?.SetActive(false);
        ShowAll();
        BagFloor?.SetActive(false);
    }

    public void ShowAll()
    {
        SetMovement(true);
        PlayIdle();
        JoyStick?.SetActive(true);
        JumpButton?.SetActive(true);
        // The search levels have no attack at all.
        if (LevelRules.Of(this) is not { HasAttack: false }) AttackImage?.SetActive(true);
        timebar?.SetActive(true);
        pauseButton?.SetActive(true);
    }

    private void SetMovement(bool on)
    {
        var mover = Player?.GetComponent<MovementController>();
        if (mover is not null) mover.Enabled = on;
    }

    private void PlayIdle() => FindObject("PoliceHorse")?.GetComponent<ClipPlayer>()?.Play("Idle01");

    private static void SetChildText(GameObject? parent, string child, string text)
    {
        var t = parent?.FindChild(child)?.GetComponent<UIText>();
        if (t is not null) t.Text = text;
    }
}
