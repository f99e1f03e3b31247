using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Input;

/// <summary>
/// Reports the window's keyboard, mouse, touch and first gamepad to the engine before each frame:
/// keys as engine keys, the mouse as touch 0 in canvas units, touches as 1..n, the left stick (or
/// WASD/arrows) as the move axis, and face buttons as keys. The mouse wheel and drags scroll scroll views.
/// K jumps as J does; Shift halves the keys' push, so the dog walks. For a player with only a mouse, the
/// left button drags the on-screen stick while the right button attacks (as Space) and the middle button
/// jumps (as J), so neither needs the stick let go.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (Key Key, R.KeyboardKey Main, R.KeyboardKey Alt)[] KeyMap =
    {
        (Key.Escape, R.KeyboardKey.Escape, R.KeyboardKey.Null),
        (Key.Space, R.KeyboardKey.Space, R.KeyboardKey.Null),
        (Key.Enter, R.KeyboardKey.Enter, R.KeyboardKey.KpEnter),
        (Key.Tab, R.KeyboardKey.Tab, R.KeyboardKey.Null),
        (Key.Backspace, R.KeyboardKey.Backspace, R.KeyboardKey.Null),
        (Key.Up, R.KeyboardKey.Up, R.KeyboardKey.Null),
        (Key.Down, R.KeyboardKey.Down, R.KeyboardKey.Null),
        (Key.Left, R.KeyboardKey.Left, R.KeyboardKey.Null),
        (Key.Right, R.KeyboardKey.Right, R.KeyboardKey.Null),
        (Key.W, R.KeyboardKey.W, R.KeyboardKey.Null),
        (Key.A, R.KeyboardKey.A, R.KeyboardKey.Null),
        (Key.S, R.KeyboardKey.S, R.KeyboardKey.Null),
        (Key.D, R.KeyboardKey.D, R.KeyboardKey.Null),
        (Key.J, R.KeyboardKey.J, R.KeyboardKey.K),
        (Key.K, R.KeyboardKey.K, R.KeyboardKey.Null),
        (Key.P, R.KeyboardKey.P, R.KeyboardKey.Null),
        (Key.R, R.KeyboardKey.R, R.KeyboardKey.Null),
        (Key.M, R.KeyboardKey.M, R.KeyboardKey.Null),
        (Key.N, R.KeyboardKey.N, R.KeyboardKey.Null),
        (Key.Y, R.KeyboardKey.Y, R.KeyboardKey.Null),
        (Key.LeftShift, R.KeyboardKey.LeftShift, R.KeyboardKey.RightShift),
        (Key.F1, R.KeyboardKey.F1, R.KeyboardKey.Null),
    };

    private const float StickDeadZone = 0.2f;

    /// <summary>The share of a full push that direction keys give while Shift is held: under the run threshold.</summary>
    public const float ShiftPush = 0.5f;
    private const float WheelStep = 60;     // canvas units per wheel notch
    private const float DragStart = 8;      // canvas units before a press becomes a scroll drag
    private static readonly Vector2 Cancelled = new(-100000, -100000);

    private readonly GameRuntime _runtime;
    private readonly bool[] _down = new bool[(int)Key.Count];
    private int _touchContacts;
    private UIScrollView? _dragView;
    private float _dragStartY, _dragStartScroll;
    private bool _dragging;

    // Made once: a method group turned into a delegate every frame would allocate.
    private readonly Func<Key, bool> _isDown;

    public InputMapper(GameRuntime runtime)
    {
        _runtime = runtime;
        _isDown = Down;
    }

    /// <summary>Covers every engine key, so none is silently unmapped.</summary>
    public static int MappedKeyCount => KeyMap.Length;
    public static IEnumerable<Key> MappedKeys => KeyMap.Select(k => k.Key);

    /// <summary>The keyboard keys that hold an engine key down.</summary>
    internal static IEnumerable<R.KeyboardKey> KeysFor(Key key) =>
        KeyMap.Where(k => k.Key == key).SelectMany(k => new[] { k.Main, k.Alt }).Where(k => k != R.KeyboardKey.Null);

    public void Update(int width, int height)
    {
        var input = _runtime.Input;
        var pad = R.Raylib.IsGamepadAvailable(0);
        var right = R.Raylib.IsMouseButtonDown(R.MouseButton.Right);
        var middle = R.Raylib.IsMouseButtonDown(R.MouseButton.Middle);
        foreach (var (key, main, alt) in KeyMap)
        {
            var down = R.Raylib.IsKeyDown(main) || (alt != R.KeyboardKey.Null && R.Raylib.IsKeyDown(alt));
            if (pad) down |= GamepadKey(key);
            down |= MouseKey(key, right, middle);
            _down[(int)key] = down;
            input.SetKey(key, down);
        }

        var stick = pad ? new Vector2(R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.LeftX), -R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.LeftY)) : Vector2.Zero;
        var (axis, fromKeys) = MoveAxis(stick, _isDown);
        input.MoveAxis = axis;
        input.MoveAxisFromKeys = fromKeys;

        var scale = MathF.Max(1e-3f, MathF.Min(width / 1280f, height / 720f));
        var mouse = R.Raylib.GetMousePosition() / scale;
        input.Pointer = R.Raylib.IsCursorOnScreen() ? mouse : null;
        var mouseDown = R.Raylib.IsMouseButtonDown(R.MouseButton.Left);
        Scroll(mouse, mouseDown);
        if (mouseDown) input.SetContact(0, _dragging ? Cancelled : mouse);
        else input.ReleaseContact(0);

        // On the desktop a held mouse also shows up as one touch point; only real touches count here.
        var touches = R.Raylib.GetTouchPointCount();
        if (mouseDown && touches <= 1) touches = 0;
        for (var i = 0; i < touches; i++) input.SetContact(1 + i, R.Raylib.GetTouchPosition(i) / scale);
        for (var i = touches; i < _touchContacts; i++) input.ReleaseContact(1 + i);
        _touchContacts = touches;
    }

    private static bool GamepadKey(Key key) => key switch
    {
        Key.Space => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.RightFaceDown),
        // South also answers the focused button; while playing no control takes the focus, so it only attacks there.
        Key.Enter => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.RightFaceDown),
        Key.J => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.RightFaceLeft),
        Key.Escape => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.RightFaceRight),
        Key.P => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.MiddleRight),
        Key.Up => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.LeftFaceUp),
        Key.Down => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.LeftFaceDown),
        Key.Left => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.LeftFaceLeft),
        Key.Right => R.Raylib.IsGamepadButtonDown(0, R.GamepadButton.LeftFaceRight),
        _ => false,
    };

    /// <summary>The right mouse button attacks and the middle one jumps, while the left keeps the stick.</summary>
    internal static bool MouseKey(Key key, bool right, bool middle) => key switch
    {
        Key.Space => right,
        Key.J => middle,
        _ => false,
    };

    /// <summary>
    /// The analog stick when it is pushed past its dead zone, else the direction keys (halved with Shift),
    /// and whether the axis came from the keys.
    /// </summary>
    internal static (Vector2 Axis, bool FromKeys) MoveAxis(Vector2 stick, Func<Key, bool> down)
    {
        if (stick.Length() > StickDeadZone) return (ClampLength(stick), false);
        var x = (down(Key.D) || down(Key.Right) ? 1 : 0) - (down(Key.A) || down(Key.Left) ? 1 : 0);
        var y = (down(Key.W) || down(Key.Up) ? 1 : 0) - (down(Key.S) || down(Key.Down) ? 1 : 0);
        var keys = ClampLength(new Vector2(x, y));
        if (down(Key.LeftShift)) keys *= ShiftPush;
        return (keys, keys != Vector2.Zero);
    }

    private bool Down(Key key) => _down[(int)key];

    private static Vector2 ClampLength(Vector2 v)
    {
        var len = v.Length();
        return len > 1 ? v / len : v;
    }

    private void Scroll(Vector2 mouse, bool mouseDown)
    {
        var wheel = R.Raylib.GetMouseWheelMove();
        if (wheel != 0 && ScrollViewAt(mouse) is { } view) view.ScrollByWheel(wheel, WheelStep);

        if (!mouseDown)
        {
            if (_dragging) _dragView?.SnapToLine();
            _dragView = null;
            _dragging = false;
            return;
        }
        if (_dragView is null)
        {
            if (!R.Raylib.IsMouseButtonPressed(R.MouseButton.Left)) return;
            _dragView = ScrollViewAt(mouse);
            _dragStartY = mouse.Y;
            _dragStartScroll = _dragView?.ScrollY ?? 0;
            _dragging = false;
            return;
        }
        if (!_dragging && MathF.Abs(mouse.Y - _dragStartY) >= DragStart) _dragging = true;
        // A drag scrolls instead of pressing what it started on: the touch moves off the canvas, so no button fires.
        if (_dragging) _dragView.ScrollY = _dragStartScroll - (mouse.Y - _dragStartY);
    }

    private UIScrollView? ScrollViewAt(Vector2 point) => _runtime.UI.ScrollViewAt(point);
}
