using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Desktop.Autoplay;

/// <summary>
/// The autopilot's two hands on the screen, as a player's fingers: one drags the on-screen joystick, the other taps
/// buttons where they are drawn. Everything goes through the engine's input state before a frame; nothing here
/// calls a button's handler or moves the dog. Contact ids are far above the window's mouse and touches.
/// </summary>
public sealed class PilotHands
{
    public const int StickFinger = 90;
    public const int TapFinger = 91;

    private readonly GameRuntime _runtime;
    private bool _stickDown;
    private bool _stickOurs;
    private bool _tapDown;
    private int _unclaimedFrames;

    public PilotHands(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Taps made (for tests and the log).</summary>
    public int Taps { get; private set; }

    /// <summary>True while a tap is half done (down this frame, up the next): no other tap can start.</summary>
    public bool Busy => _tapDown || _lifted;

    /// <summary>Lifts the tapping finger if it went down last frame; call first in every frame.</summary>
    public void BeginFrame()
    {
        _lifted = _tapDown;
        if (_tapDown)
        {
            _runtime.Input.ReleaseContact(TapFinger);
            _tapDown = false;
        }
    }

    // The finger went up for this frame: it must stay up for the frame, or the engine never sees the lift.
    private bool _lifted;

    /// <summary>
    /// Puts a finger down on the button if it is shown and the topmost thing under its centre (a dialog or an ad
    /// above it would take the touch); it lifts next frame, which is when the button fires.
    /// </summary>
    public bool Tap(GameObject? button)
    {
        if (_tapDown || _lifted || button is null || button.IsDestroyed || !button.ActiveInHierarchy) return false;
        var ui = _runtime.UI;
        ui.Layout();
        if (ui.BoundsOf(button) is not Rect bounds) return false;
        var at = bounds.Center;
        if (!ReferenceEquals(ui.ButtonAt(at)?.GameObject, button)) return false;
        _runtime.Input.SetContact(TapFinger, at);
        _tapDown = true;
        Taps++;
        return true;
    }

    /// <summary>
    /// Holds the joystick at a deflection (x right, y forward, length up to 1), or lets go for (0, 0). A finger that
    /// the joystick dropped (it was hidden by a dialog) is lifted and put down again on the next frame.
    /// </summary>
    public void Stick(Joystick? joystick, Vector2 deflection)
    {
        var input = _runtime.Input;
        var shown = joystick is not null && !joystick.IsDestroyed && joystick.IsActiveAndEnabled;
        if (_stickDown && (!shown || (_stickOurs && joystick!.TouchId != StickFinger)))
        {
            // Hidden, or the joystick let go of us: lift, and touch again later.
            input.ReleaseContact(StickFinger);
            _stickDown = false;
            _stickOurs = false;
            return;
        }
        if (!shown || deflection.LengthSquared() < 1e-6f)
        {
            if (_stickDown) input.ReleaseContact(StickFinger);
            _stickDown = false;
            _stickOurs = false;
            return;
        }
        var ui = _runtime.UI;
        if (ui.BoundsOf(joystick!.GameObject) is not Rect area) return;
        var radius = MathF.Min(area.Width, area.Height) / 2;
        if (deflection.LengthSquared() > 1) deflection = Vector2.Normalize(deflection);
        // Screen y runs down; forward is up.
        var point = area.Center + new Vector2(deflection.X, -deflection.Y) * radius;
        if (!_stickDown)
        {
            // A touch is taken only where the base is the topmost thing: put it down in the middle.
            ui.Layout();
            if (!IsOn(ui.HitTest(area.Center)?.GameObject, joystick.GameObject)) return;
            input.SetContact(StickFinger, area.Center);
            _stickDown = true;
            _stickOurs = false;
            _unclaimedFrames = 0;
            return;
        }
        _stickOurs |= joystick.TouchId == StickFinger;
        if (!_stickOurs && ++_unclaimedFrames > 3)
        {
            // The joystick never took this finger (something covered it): lift and try again.
            input.ReleaseContact(StickFinger);
            _stickDown = false;
            return;
        }
        if (_stickOurs) _unclaimedFrames = 0;
        input.SetContact(StickFinger, point);
    }

    /// <summary>Lifts both fingers.</summary>
    public void LetGo()
    {
        _runtime.Input.ReleaseContact(StickFinger);
        _runtime.Input.ReleaseContact(TapFinger);
        _stickDown = _stickOurs = _tapDown = false;
    }

    private static bool IsOn(GameObject? hit, GameObject root)
    {
        for (var go = hit; go is not null; go = go.Parent)
            if (ReferenceEquals(go, root)) return true;
        return false;
    }
}
