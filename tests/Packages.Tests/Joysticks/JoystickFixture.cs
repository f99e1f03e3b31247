using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Packages.Tests.Joysticks;

/// <summary>
/// A joystick that writes down every hook with what the base had done by then, so tests see both
/// how often the hooks run and that each runs before the joystick's own handling.
/// </summary>
internal sealed class RecordingJoystick : Joystick
{
    public readonly List<string> Events = new();
    public int Began, Released, Frames;

    /// <summary>Whether the joystick already held the touch when the began hook ran.</summary>
    public bool HeldAtBegan;

    /// <summary>Deflection and hold as the released hook saw them (before the base reset).</summary>
    public Vector2 DeflectionAtRelease;
    public bool HeldAtRelease;

    /// <summary>The stick's offset as the frame hook saw it (before the base moved it).</summary>
    public Vector2 StickAtFrame;
    public Vector2 DeflectionAtFrame;

    /// <summary>Shared across joysticks to check scene order; null records nothing.</summary>
    public List<string>? Order;
    public bool Quiet;

    protected override void OnTouchBegan()
    {
        Began++;
        HeldAtBegan = IsHeld && Hold == JoystickHold.Touch;
        if (!Quiet) Events.Add("began");
        Order?.Add(Name + ":began");
    }

    protected override void OnTouchReleased()
    {
        Released++;
        DeflectionAtRelease = Deflection;
        HeldAtRelease = IsHeld;
        if (!Quiet) Events.Add("released");
        Order?.Add(Name + ":released");
    }

    protected override void OnJoystickFrame()
    {
        Frames++;
        DeflectionAtFrame = Deflection;
        StickAtFrame = Stick!.GetComponent<UIRect>()!.Offset;
        Order?.Add(Name + ":frame");
    }
}

/// <summary>A headless runtime with a canvas holding one joystick built by the style helper.</summary>
internal sealed class JoystickFixture
{
    public const double Frame = 1 / 60.0;

    public JoystickFixture(Action<Scene, GameObject>? build = null)
    {
        Runtime = new GameRuntime(new MemoryStoreBackend());
        Runtime.Log.AddSink(Log);
        Runtime.Scenes.Add("Fixture", scene =>
        {
            Canvas = scene.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
            Stick = JoystickUi.Create<RecordingJoystick>(Canvas);
            build?.Invoke(scene, Canvas);
        });
        Runtime.Start("Fixture");
        Host = new HeadlessHost(Runtime);
        Host.Step();
        Runtime.UI.Layout();
        Centre = Runtime.UI.BoundsOf(Stick.GameObject)!.Value.Center;
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public GameObject Canvas { get; private set; } = null!;
    public RecordingJoystick Stick { get; private set; } = null!;

    /// <summary>The base centre in canvas coordinates.</summary>
    public Vector2 Centre { get; }

    public Vector2 StickOffset => Stick.Stick!.GetComponent<UIRect>()!.Offset;

    /// <summary>Puts finger <paramref name="id"/> at the offset from the base centre and runs a frame.</summary>
    public void Touch(Vector2 offsetFromCentre, int id = 0)
    {
        Runtime.Input.SetContact(id, Centre + offsetFromCentre);
        Host.Step(Frame);
    }

    public void TouchAt(Vector2 canvasPoint, int id = 0)
    {
        Runtime.Input.SetContact(id, canvasPoint);
        Host.Step(Frame);
    }

    public void Lift(int id = 0)
    {
        Runtime.Input.ReleaseContact(id);
        Host.Step(Frame);
    }

    public void Axis(Vector2 axis, int frames = 1)
    {
        Runtime.Input.MoveAxis = axis;
        Host.Step(frames, Frame);
    }
}
