/*
 * Runs one small scene frame by frame under scripted input, so tests can read the resulting motor,
 * joystick, clip and camera state. The constructor registers a scene callback, starts it, steps
 * once and lays out the UI; the callback fills the object properties, which stay null until then.
 * Axis, Release, Drag and Lift each change the input and then step, so the effect can be checked
 * as soon as they return.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>
/// A small headless scene: a dog rig on flat ground with its clips and trotting loop, a camera looking
/// along +z, and a canvas holding the run and walk joystick.
/// </summary>
public sealed class DogCamFixture
{
    public const double Frame = 1 / 60.0;
    /// <summary>
    /// Both speeds differ from the pairs the aircraft zone sets, 1.5 and 0.5 inside and 3 and 1
    /// after leaving, so a test can tell that the zone wrote them.
    /// </summary>
    public const float RunSpeed = 4;
    public const float WalkSpeed = 1.5f;

    public DogCamFixture(Action<Scene, DogCamFixture>? build = null)
    {
        // Static state outlives a fixture, so it is reset before the runtime and the scene are
        // built.
        GameStatics.Reset();
        Runtime = new GameRuntime(new MemoryStoreBackend());
        Runtime.Log.AddSink(Log);
        Runtime.Scenes.Add("Fixture", scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5, -10);
            cam.Transform.LookAt(new Vector3(0, 0, 5));
            Camera = cam;

            var player = scene.CreateObject("PlayerSetup");
            player.Tag = "Player";
            player.AddComponent(new CharacterController { Radius = 0.4f, Height = 1.2f, Center = new Vector3(0, 0.6f, 0) });
            // Gravity 7 is neither the 0 of DisableGravity nor the 10 of EnableGravity, so an
            // untouched motor can be told from a switched one.
            Motor = player.AddComponent(new CharacterMotor { Gravity = 7 });
            Mover = player.AddComponent<MovementController>();
            Mover.movementSpeed = 9;
            player.AddComponent<EnableDisableGravity>();
            Player = player;
            var horse = player.CreateChild("PoliceHorse");
            Clips = horse.AddComponent<ClipPlayer>();
            Clips.AddClip(AnimationClip.Create("Idle01", 1).Build());
            Clips.AddClip(AnimationClip.Create("run", 0.5f).Build());
            Clips.AddClip(AnimationClip.Create("Walk", 0.9f).Build());
            Clips.AddClip(AnimationClip.Create("jump", 0.8f, ClipLoop.Once).Build(), ClipLoop.Once);
            Clips.Play("Idle01");
            var trot = player.CreateChild("TrotSound").AddComponent<AudioSource>();
            trot.Clip = new AudioClip("trot", new float[4410], 44100);
            trot.Loop = true;
            Trot = trot;
            player.CreateChild("CameraPivot").Transform.LocalPosition = new Vector3(0, 0.9f, 0);

            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Joystick = JoystickUi.Create<RunWalkJoystick>(canvas);
            Joystick.TrotSound = trot.GameObject;
            Joystick.runSpeed = RunSpeed;
            Joystick.walkSpeed = WalkSpeed;
            // Runs last, so the caller's callback can already use Player, Joystick and the other
            // properties.
            build?.Invoke(scene, this);
        });
        Runtime.Start("Fixture");
        Host = new HeadlessHost(Runtime);
        Host.Step(Frame);
        // Layout must come before the bounds are read, since Centre is taken once and Drag
        // measures from it.
        Runtime.UI.Layout();
        Centre = Runtime.UI.BoundsOf(Joystick.GameObject)!.Value.Center;
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public GameObject Camera { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public CharacterMotor Motor { get; private set; } = null!;
    public MovementController Mover { get; private set; } = null!;
    public ClipPlayer Clips { get; private set; } = null!;
    public AudioSource Trot { get; private set; } = null!;
    public RunWalkJoystick Joystick { get; private set; } = null!;
    public Vector2 Centre { get; }

    /// <summary>Holds the keyboard move axis for that many frames.</summary>
    public void Axis(Vector2 axis, int frames = 1)
    {
        Runtime.Input.MoveAxis = axis;
        Host.Step(frames, Frame);
    }

    public void Release(int frames = 1) => Axis(Vector2.Zero, frames);

    /// <summary>The mouse on the joystick at a deflection (y up is forward), for a frame.</summary>
    public void Drag(Vector2 deflection)
    {
        // Screen y grows downward, so y is flipped: a deflection of (0, 1) puts the contact one
        // BaseRadius above the centre.
        Runtime.Input.SetContact(0, Centre + new Vector2(deflection.X, -deflection.Y) * JoystickUi.BaseRadius);
        Host.Step(Frame);
    }

    public void Lift()
    {
        Runtime.Input.ReleaseContact(0);
        Host.Step(Frame);
    }

    /// <summary>
    /// The first playing clip in the order of States, or null when none plays.
    /// </summary>
    public string? PlayingClip => Clips.States.FirstOrDefault(s => s.IsPlaying)?.Name;

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}
