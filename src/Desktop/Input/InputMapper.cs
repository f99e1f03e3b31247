using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Input;

/// <summary>
/// Reports the window's devices to the engine before each frame: every keyboard key, the right and middle
/// mouse buttons and the first gamepad's buttons as engine keys, the mouse as touch 0 in canvas units,
/// touches as 1..n, and the move axis, which the input map makes from the left stick or the move keys.
/// What a key does is the map's business (<see cref="ActionMap"/>); nothing here knows J from Space.
/// The mouse wheel and drags scroll scroll views.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (Key Key, R.KeyboardKey Raylib)[] Keyboard =
    {
        (Key.Escape, R.KeyboardKey.Escape), (Key.Space, R.KeyboardKey.Space), (Key.Enter, R.KeyboardKey.Enter),
        (Key.Tab, R.KeyboardKey.Tab), (Key.Backspace, R.KeyboardKey.Backspace),
        (Key.Up, R.KeyboardKey.Up), (Key.Down, R.KeyboardKey.Down), (Key.Left, R.KeyboardKey.Left), (Key.Right, R.KeyboardKey.Right),
        (Key.A, R.KeyboardKey.A), (Key.B, R.KeyboardKey.B), (Key.C, R.KeyboardKey.C), (Key.D, R.KeyboardKey.D),
        (Key.E, R.KeyboardKey.E), (Key.F, R.KeyboardKey.F), (Key.G, R.KeyboardKey.G), (Key.H, R.KeyboardKey.H),
        (Key.I, R.KeyboardKey.I), (Key.J, R.KeyboardKey.J), (Key.K, R.KeyboardKey.K), (Key.L, R.KeyboardKey.L),
        (Key.M, R.KeyboardKey.M), (Key.N, R.KeyboardKey.N), (Key.O, R.KeyboardKey.O), (Key.P, R.KeyboardKey.P),
        (Key.Q, R.KeyboardKey.Q), (Key.R, R.KeyboardKey.R), (Key.S, R.KeyboardKey.S), (Key.T, R.KeyboardKey.T),
        (Key.U, R.KeyboardKey.U), (Key.V, R.KeyboardKey.V), (Key.W, R.KeyboardKey.W), (Key.X, R.KeyboardKey.X),
        (Key.Y, R.KeyboardKey.Y), (Key.Z, R.KeyboardKey.Z),
        (Key.D0, R.KeyboardKey.Zero), (Key.D1, R.KeyboardKey.One), (Key.D2, R.KeyboardKey.Two), (Key.D3, R.KeyboardKey.Three),
        (Key.D4, R.KeyboardKey.Four), (Key.D5, R.KeyboardKey.Five), (Key.D6, R.KeyboardKey.Six), (Key.D7, R.KeyboardKey.Seven),
        (Key.D8, R.KeyboardKey.Eight), (Key.D9, R.KeyboardKey.Nine),
        (Key.F1, R.KeyboardKey.F1), (Key.F2, R.KeyboardKey.F2), (Key.F3, R.KeyboardKey.F3), (Key.F4, R.KeyboardKey.F4),
        (Key.F5, R.KeyboardKey.F5), (Key.F6, R.KeyboardKey.F6), (Key.F7, R.KeyboardKey.F7), (Key.F8, R.KeyboardKey.F8),
        (Key.F9, R.KeyboardKey.F9), (Key.F10, R.KeyboardKey.F10),
        (Key.LeftShift, R.KeyboardKey.LeftShift), (Key.RightShift, R.KeyboardKey.RightShift),
        (Key.LeftControl, R.KeyboardKey.LeftControl), (Key.RightControl, R.KeyboardKey.RightControl),
        (Key.LeftAlt, R.KeyboardKey.LeftAlt), (Key.RightAlt, R.KeyboardKey.RightAlt),
        (Key.Insert, R.KeyboardKey.Insert), (Key.Delete, R.KeyboardKey.Delete), (Key.Home, R.KeyboardKey.Home), (Key.End, R.KeyboardKey.End),
        (Key.PageUp, R.KeyboardKey.PageUp), (Key.PageDown, R.KeyboardKey.PageDown),
        (Key.Minus, R.KeyboardKey.Minus), (Key.Equal, R.KeyboardKey.Equal), (Key.LeftBracket, R.KeyboardKey.LeftBracket),
        (Key.RightBracket, R.KeyboardKey.RightBracket), (Key.Backslash, R.KeyboardKey.Backslash), (Key.Semicolon, R.KeyboardKey.Semicolon),
        (Key.Apostrophe, R.KeyboardKey.Apostrophe), (Key.Grave, R.KeyboardKey.Grave), (Key.Comma, R.KeyboardKey.Comma),
        (Key.Period, R.KeyboardKey.Period), (Key.Slash, R.KeyboardKey.Slash),
        (Key.KpEnter, R.KeyboardKey.KpEnter), (Key.Kp0, R.KeyboardKey.Kp0), (Key.Kp1, R.KeyboardKey.Kp1), (Key.Kp2, R.KeyboardKey.Kp2),
        (Key.Kp3, R.KeyboardKey.Kp3), (Key.Kp4, R.KeyboardKey.Kp4), (Key.Kp5, R.KeyboardKey.Kp5), (Key.Kp6, R.KeyboardKey.Kp6),
        (Key.Kp7, R.KeyboardKey.Kp7), (Key.Kp8, R.KeyboardKey.Kp8), (Key.Kp9, R.KeyboardKey.Kp9),
    };

    private static readonly (Key Key, R.GamepadButton Raylib)[] Pad =
    {
        (Key.PadSouth, R.GamepadButton.RightFaceDown), (Key.PadEast, R.GamepadButton.RightFaceRight),
        (Key.PadWest, R.GamepadButton.RightFaceLeft), (Key.PadNorth, R.GamepadButton.RightFaceUp),
        (Key.PadUp, R.GamepadButton.LeftFaceUp), (Key.PadDown, R.GamepadButton.LeftFaceDown),
        (Key.PadLeft, R.GamepadButton.LeftFaceLeft), (Key.PadRight, R.GamepadButton.LeftFaceRight),
        (Key.PadStart, R.GamepadButton.MiddleRight), (Key.PadSelect, R.GamepadButton.MiddleLeft),
        (Key.PadLeftShoulder, R.GamepadButton.LeftTrigger1), (Key.PadRightShoulder, R.GamepadButton.RightTrigger1),
        (Key.PadLeftTrigger, R.GamepadButton.LeftTrigger2), (Key.PadRightTrigger, R.GamepadButton.RightTrigger2),
        (Key.PadLeftStick, R.GamepadButton.LeftThumb), (Key.PadRightStick, R.GamepadButton.RightThumb),
    };

    private const float WheelStep = 60;     // canvas units per wheel notch
    private const float DragStart = 8;      // canvas units before a press becomes a scroll drag
    private static readonly Vector2 Cancelled = new(-100000, -100000);

    private readonly GameRuntime _runtime;
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _tapped = new bool[512];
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

    /// <summary>The engine keys the host reports, each once: every key but <see cref="Key.None"/>.</summary>
    internal static IEnumerable<Key> ReportedKeys =>
        Keyboard.Select(k => k.Key).Concat(Pad.Select(p => p.Key)).Append(Key.MouseRight).Append(Key.MouseMiddle);

    /// <summary>The keyboard key that holds an engine key down, if it is a keyboard key.</summary>
    internal static R.KeyboardKey? RaylibKey(Key key)
    {
        foreach (var (k, r) in Keyboard)
            if (k == key) return r;
        return null;
    }

    public void Update(int width, int height)
    {
        var input = _runtime.Input;
        var pad = R.Raylib.IsGamepadAvailable(0);
        var right = R.Raylib.IsMouseButtonDown(R.MouseButton.Right);
        var middle = R.Raylib.IsMouseButtonDown(R.MouseButton.Middle);
        // Alt with Enter switches full screen (WindowKeys); it must not also press the focused button.
        var alt = WindowKeys.AltDown();
        // A key pressed and let go between two frames is not down at either; raylib's queue of presses still has
        // it, and it counts as held for this one frame, so a quick tap is never lost.
        Array.Clear(_tapped);
        for (var k = R.Raylib.GetKeyPressed(); k != 0; k = R.Raylib.GetKeyPressed())
            if ((uint)k < (uint)_tapped.Length) _tapped[k] = true;
        foreach (var (key, raylib) in Keyboard)
            Report(input, key, (R.Raylib.IsKeyDown(raylib) || _tapped[(int)raylib]) && !(alt && key is Key.Enter or Key.KpEnter));
        foreach (var (key, button) in Pad) Report(input, key, pad && R.Raylib.IsGamepadButtonDown(0, button));
        Report(input, Key.MouseRight, right);
        Report(input, Key.MouseMiddle, middle);

        var stick = pad ? new Vector2(R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.LeftX), -R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.LeftY)) : Vector2.Zero;
        var (axis, fromKeys) = input.Actions.MoveAxis(stick, _isDown);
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

    private void Report(InputState input, Key key, bool down)
    {
        _down[(int)key] = down;
        input.SetKey(key, down);
    }

    private bool Down(Key key) => _down[(int)key];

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
