using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Joysticks;

/// <summary>What currently steers a joystick.</summary>
public enum JoystickHold
{
    /// <summary>Nothing: the deflection is (0, 0), or the value last set in code.</summary>
    None,

    /// <summary>A finger (or the mouse) that went down on the joystick.</summary>
    Touch,

    /// <summary>The keyboard or gamepad move axis, while no finger holds the stick.</summary>
    Axis,
}

/// <summary>
/// An on-screen movement joystick. It sits on a UI object with a <see cref="UIRect"/> (the base circle);
/// a child object is the stick, which follows the finger within the base.
///
/// The deflection is the finger's offset from the base centre divided by the base radius, clamped to the
/// unit circle, with y positive when the stick is pushed up the screen (forward). Below <see cref="DeadZone"/>
/// it reads (0, 0).
///
/// A finger counts only if it goes down on the joystick while the joystick is the topmost element taking
/// input there (a dialog above blocks it); it is then held until it lifts, and every other finger is ignored.
///
/// On the desktop the move axis (the input map's move keys, the gamepad's left stick) stands in for a finger: while no finger
/// holds the stick, an axis that leaves its rest position begins a hold, reports the touch-began hook and
/// steers; returning to rest reports the release. A finger that goes down on the joystick takes over from
/// the axis (the axis hold is released first), and while a finger holds the stick the axis is ignored.
///
/// Setting the deflection in code detaches whatever holds the stick without a release report; the set
/// value then stays until a new hold begins. A key still held at that moment counts as detached too: the
/// axis has to return to rest before it steers again, as a finger would have to lift and touch again.
/// Switching the joystick or its object off drops the hold the same way and zeroes the deflection.
/// Switching it on again forgets the detachment: a key held while the controls were hidden (behind a
/// dialog, through pause) steers from the first frame they are back, because that is when the player
/// expects the dog to go.
///
/// Derived joysticks override <see cref="OnTouchBegan"/>, <see cref="OnTouchReleased"/> and
/// <see cref="OnJoystickFrame"/>; the engine calls each override first and the joystick's own handling after it.
/// All of this runs in the events phase, also at time scale 0.
/// </summary>
public class Joystick : Script
{
    private JoystickHold _hold;
    private int _touchId = -1;
    private Vector2 _deflection;
    private Vector2 _stickOffset;
    private Vector2 _stickRest;
    private bool _stickRestKnown;
    private bool _axisDetached;
    private bool _axisFromKeys;
    private float _deadZone = 0.1f;

    // Bumped whenever the hold is cut from outside the normal flow (set in code, switched off), so the
    // base handling after a hook knows the hook changed things under it.
    private int _detachCount;

    /// <summary>Current deflection, x right and y forward, each in [-1, 1]. Setting it detaches the hold.</summary>
    public Vector2 Deflection
    {
        get => _deflection;
        set => SetDeflection(value);
    }

    public float Horizontal => _deflection.X;

    /// <summary>The forward deflection: positive when the stick is pushed up.</summary>
    public float Vertical => _deflection.Y;

    /// <summary>Fraction of the base radius (0 to 0.95) within which the stick reads (0, 0).</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = Math.Clamp(value, 0f, 0.95f);
    }

    /// <summary>The stick picture; by default the first child with a <see cref="UIRect"/>.</summary>
    public GameObject? Stick { get; set; }

    /// <summary>What holds the stick now.</summary>
    public JoystickHold Hold => _hold;

    /// <summary>True while direction keys (not a finger or an analog stick) hold the stick.</summary>
    public bool SteeredByKeys => _hold == JoystickHold.Axis && _axisFromKeys;

    /// <summary>True while a finger or the move axis holds the stick.</summary>
    public bool IsHeld => _hold != JoystickHold.None;

    /// <summary>The id of the finger holding the stick, or -1.</summary>
    public int TouchId => _hold == JoystickHold.Touch ? _touchId : -1;

    /// <summary>The base radius in canvas units: half the shorter side of the laid-out rectangle.</summary>
    public float Radius
    {
        get
        {
            if (IsAttached && GameObject.Runtime is { } runtime && runtime.UI.BoundsOf(GameObject) is Rect b)
                return MathF.Min(b.Width, b.Height) / 2;
            var rect = IsAttached ? GameObject.GetComponent<UIRect>() : null;
            return rect is null ? 0 : MathF.Min(rect.Size.X, rect.Size.Y) / 2;
        }
    }

    /// <summary>Sets the deflection (clamped to the unit circle) and detaches the hold without a release report.</summary>
    public void SetDeflection(Vector2 value)
    {
        Detach();
        _deflection = ClampToUnit(value);
        _stickOffset = new Vector2(_deflection.X, -_deflection.Y) * Radius;
        ApplyStick();
    }

    public void SetDeflection(float x, float y) => SetDeflection(new Vector2(x, y));

    /// <summary>A finger went down on the joystick (or the move axis left rest). Runs before the joystick captures it.</summary>
    protected virtual void OnTouchBegan() { }

    /// <summary>The holding finger lifted (or the axis returned to rest). Runs before the joystick resets to (0, 0).</summary>
    protected virtual void OnTouchReleased() { }

    /// <summary>Every frame while the joystick is active, with this frame's deflection. Runs before the stick picture moves.</summary>
    protected virtual void OnJoystickFrame() { }

    protected override void OnAttachedToLiveScene()
    {
        JoystickSystem.For(Runtime).Register(this);
    }

    // Shown again: whatever was held while hidden steers at once.
    protected sealed override void OnHierarchyActivated() => _axisDetached = false;

    // Switching off (the component or its object) drops the hold without a release report.
    protected sealed override void OnHierarchyDeactivated()
    {
        Detach();
        _deflection = Vector2.Zero;
        _stickOffset = Vector2.Zero;
        ApplyStick();
    }

    protected sealed override void OnComponentDestroyed()
    {
        _hold = JoystickHold.None;
        _touchId = -1;
    }

    private void Detach()
    {
        _detachCount++;
        _axisDetached = true;
        _hold = JoystickHold.None;
        _touchId = -1;
    }

    /// <summary>One events-phase step: the hold's touch or axis, the hooks, then the stick picture.</summary>
    internal void Step(GameRuntime runtime)
    {
        if (!IsStarted || !IsActiveAndEnabled) return;
        var touches = runtime.Input.Touches;
        var ui = runtime.UI;
        var bounds = ui.BoundsOf(GameObject);

        // The holding finger follows the touch; its lift is this frame's release.
        if (_hold == JoystickHold.Touch)
        {
            var i = IndexOf(touches, _touchId);
            if (i >= 0 && touches[i].Phase != TouchPhase.Ended && bounds is Rect held)
                FollowTouch(touches[i].Position, held);
            else if (!Release()) return;
        }

        // A finger going down on the joystick takes the stick, from the axis too.
        if (_hold != JoystickHold.Touch && bounds is Rect area && FindBeganTouch(touches, ui, area, out var id, out var pos))
        {
            if (_hold == JoystickHold.Axis && !Release()) return;
            if (!Begin()) return;
            _hold = JoystickHold.Touch;
            _touchId = id;
            FollowTouch(pos, area);
        }

        // Without a finger the move axis steers.
        if (_hold != JoystickHold.Touch)
        {
            var axis = ApplyDeadZone(ClampToUnit(runtime.Input.MoveAxis));
            _axisFromKeys = runtime.Input.MoveAxisFromKeys;
            var atRest = axis == Vector2.Zero;
            if (_axisDetached)
            {
                if (atRest) _axisDetached = false;
            }
            else if (_hold == JoystickHold.Axis)
            {
                if (atRest) { if (!Release()) return; }
                else FollowAxis(axis, bounds);
            }
            else if (!atRest)
            {
                if (!Begin()) return;
                _hold = JoystickHold.Axis;
                FollowAxis(axis, bounds);
            }
        }

        var before = _detachCount;
        Guard(static j => j.OnJoystickFrame(), nameof(OnJoystickFrame));
        if (before != _detachCount || !IsActiveAndEnabled) return;
        ApplyStick();
    }

    /// <summary>The began hook; false when it cut the hold or switched the joystick off, so the base steps aside.</summary>
    private bool Begin()
    {
        var before = _detachCount;
        Guard(static j => j.OnTouchBegan(), nameof(OnTouchBegan));
        return before == _detachCount && IsActiveAndEnabled;
    }

    /// <summary>The released hook, then the reset to (0, 0); false when the hook cut in.</summary>
    private bool Release()
    {
        var before = _detachCount;
        Guard(static j => j.OnTouchReleased(), nameof(OnTouchReleased));
        if (before != _detachCount || !IsActiveAndEnabled) return false;
        _hold = JoystickHold.None;
        _touchId = -1;
        _deflection = Vector2.Zero;
        _stickOffset = Vector2.Zero;
        ApplyStick();
        return true;
    }

    private void Guard(Action<Joystick> hook, string name)
    {
        try { hook(this); }
        catch (Exception ex) { Runtime.Log.Exception(ex, $"{GetType().Name}.{name}"); }
    }

    private void FollowTouch(Vector2 position, Rect area)
    {
        var radius = MathF.Min(area.Width, area.Height) / 2;
        if (radius <= 0) { _deflection = Vector2.Zero; _stickOffset = Vector2.Zero; return; }
        var offset = position - area.Center;
        var length = offset.Length();
        if (length > radius) offset *= radius / length;
        _stickOffset = offset;
        // Screen y runs down; forward is up.
        _deflection = ApplyDeadZone(ClampToUnit(new Vector2(offset.X / radius, -offset.Y / radius)));
    }

    private void FollowAxis(Vector2 axis, Rect? area)
    {
        _deflection = axis;
        var radius = area is Rect r ? MathF.Min(r.Width, r.Height) / 2 : Radius;
        _stickOffset = new Vector2(axis.X, -axis.Y) * radius;
    }

    private bool FindBeganTouch(IReadOnlyList<Touch> touches, UISystem ui, Rect area, out int id, out Vector2 position)
    {
        // Indexed: a foreach over the read-only list interface boxes its enumerator.
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase != TouchPhase.Began || !area.Contains(t.Position)) continue;
            if (!IsSelfOrDescendant(ui.HitTest(t.Position)?.GameObject)) continue;
            id = t.Id;
            position = t.Position;
            return true;
        }
        id = -1;
        position = default;
        return false;
    }

    private bool IsSelfOrDescendant(GameObject? go)
    {
        for (; go is not null; go = go.Parent)
            if (ReferenceEquals(go, GameObject)) return true;
        return false;
    }

    private static int IndexOf(IReadOnlyList<Touch> touches, int id)
    {
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Id == id) return i;
        return -1;
    }

    private Vector2 ApplyDeadZone(Vector2 v) => v.LengthSquared() < _deadZone * _deadZone ? Vector2.Zero : v;

    private static Vector2 ClampToUnit(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        var lengthSq = v.LengthSquared();
        return lengthSq > 1f ? v / MathF.Sqrt(lengthSq) : v;
    }

    private void ApplyStick()
    {
        if (!IsAttached || IsDestroyed) return;
        var stick = Stick ??= FindStick();
        if (stick is null || stick.IsDestroyed) return;
        var rect = stick.GetComponent<UIRect>();
        if (rect is null) return;
        if (!_stickRestKnown)
        {
            _stickRest = rect.Offset;
            _stickRestKnown = true;
        }
        rect.Offset = _stickRest + _stickOffset;
    }

    private GameObject? FindStick()
    {
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GetComponent<UIRect>() is not null) return children[i];
        return null;
    }
}
