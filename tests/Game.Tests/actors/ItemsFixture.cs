/*
 * Sets up an item pick-up in memory and lets tests trigger it by moving objects. The constructor
 * registers Build, runs the caller's extra setup after it, starts the scene and steps one frame.
 * Build makes the dog, controls, dialog and destination, then hands those same objects to
 * ItemPicked, so a test can look each one up by name and see what the pick-up did to it. Put moves
 * an object and steps, which is how the dog or the stranger enters the trigger.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>
/// A small scene holding just what the item and pointer scripts touch: the dog with its movement controller,
/// the controls, the found-item dialog, an item whose trigger stays shown after the pick-up (its picture is a
/// child), the hidden destination, a stranger to walk into the trigger and the arrow. Headless, in memory.
/// </summary>
public sealed class ItemsFixture
{
    public const double Frame = 1 / 60.0;
    public static readonly Vector3 ItemAt = new(10, 0, 0);
    /// <summary>
    /// Thirty units from the item, far outside its trigger of radius 1, so nothing is picked up at
    /// the start.
    /// </summary>
    public static readonly Vector3 Away = new(-20, 0, 0);

    /// <summary>
    /// The extra callback runs after Build in the same scene, so it can change or add to the
    /// objects made there.
    /// </summary>
    public ItemsFixture(string scene = "Level3", Action<Scene>? extra = null)
    {
        var log = new Log();
        // The sink is attached before the runtime gets the log, so messages from its construction
        // and the scene's start are kept too.
        log.AddSink(Log);
        GameStatics.Reset();
        Runtime = new GameRuntime(new MemoryStoreBackend(), log);
        Runtime.Scenes.Add(scene, s => { Build(s); extra?.Invoke(s); });
        Runtime.Start(scene);
        Host = new HeadlessHost(Runtime);
        Host.Step(Frame);
    }

    public MemoryLogSink Log { get; } = new();
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// Finds hidden objects as well, since the dialog, the destination and the carried bag start
    /// inactive. A wrong name fails at once with that name in the message.
    /// </summary>
    public GameObject Object(string name) => Runtime.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}");

    public ItemPicked Item => Object("Duffle Bag").GetComponent<ItemPicked>()!;
    public MovementController Mover => Object("PlayerSetup").GetComponent<MovementController>()!;
    public ObjectivePointer Pointer => Object("arrow").GetComponent<ObjectivePointer>()!;

    /// <summary>
    /// These names must match the objects made in Build, where the same strings are repeated.
    /// </summary>
    public static readonly string[] Controls = { "JoyStick", "JumpButton", "AttackImage", "TimeBar", "PauseButton" };

    /// <summary>Moves an object and lets the trigger phase see it.</summary>
    public void Put(string name, Vector3 at)
    {
        Object(name).Transform.Position = at;
        Host.Step(2, Frame);
    }

    private static void Build(Scene s)
    {
        var player = s.CreateObject("PlayerSetup");
        player.Tag = "Player";
        player.Transform.Position = Away;
        player.AddComponent(new CharacterController { Radius = 0.3f, Height = 1, Center = new Vector3(0, 0.5f, 0) });
        player.AddComponent<MovementController>();
        var clips = player.CreateChild("PoliceHorse").AddComponent<ClipPlayer>();
        clips.AddClip(AnimationClip.Create("Idle01", 1).Build());
        clips.AddClip(AnimationClip.Create("run", 0.6f).Build());
        var trot = player.CreateChild("TrotSound").AddComponent<AudioSource>();
        trot.Clip = new AudioClip("trot", new float[4410]);
        trot.Loop = true;
        trot.PlayOnAwake = true;
        var bag = player.CreateChild("CarriedItem");
        bag.SetActive(false);

        // It has a collider but not the Player tag, so a test can send something other than the
        // dog into the trigger.
        var stranger = s.CreateObject("Stranger");
        stranger.Transform.Position = Away + new Vector3(0, 0, 10);
        stranger.AddComponent(new SphereCollider { Radius = 0.3f });

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var controls = new Dictionary<string, GameObject> { ["JoyStick"] = JoystickUi.Create(canvas, "JoyStick").GameObject };
        foreach (var name in new[] { "JumpButton", "AttackImage", "TimeBar", "PauseButton" })
        {
            controls[name] = s.CreateObject(name, canvas);
            controls[name].AddComponent<UIRect>();
        }
        var dialog = s.CreateObject("ReturnObjectiveDialog", canvas);
        dialog.AddComponent<UIRect>();
        // Both texts start as "scene", so a test can tell when a script has written its own.
        dialog.CreateChild("ObjectiveText").AddComponent<UIText>().Text = "scene";
        dialog.CreateChild("LevelNo").AddComponent<UIText>().Text = "scene";
        dialog.SetActive(false);

        var end = s.CreateObject("EndPosition");
        end.Transform.Position = new Vector3(0, 0, 30);
        end.SetActive(false);

        var item = s.CreateObject("Duffle Bag");
        item.Transform.Position = ItemAt;
        item.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1 });
        // The picture is a child, so hiding it leaves the item and its trigger active.
        var floor = item.CreateChild("BagOnFloor");
        var picked = item.AddComponent<ItemPicked>();
        picked.Bag = bag;
        picked.BagFloor = floor;
        picked.ReturnObjectiveDialog = dialog;
        picked.EndPosition = end;
        picked.JoyStick = controls["JoyStick"];
        picked.JumpButton = controls["JumpButton"];
        picked.AttackImage = controls["AttackImage"];
        picked.timebar = controls["TimeBar"];
        picked.pauseButton = controls["PauseButton"];
        picked.Player = player;

        var arrow = s.CreateObject("arrow");
        arrow.Transform.Position = new Vector3(0, 2, 0);
        arrow.AddComponent<RigidBody>();
        arrow.AddComponent<ObjectivePointer>();
    }
}
