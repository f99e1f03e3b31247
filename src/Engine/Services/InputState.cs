using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// The keys, mouse buttons and gamepad buttons the host reports, one value each. Escape is the back key.
/// The game reads them through its <see cref="ActionMap"/>; the names are kept in the player's settings,
/// so a member is never renamed. The left mouse button is no key: it is touch 0.
/// </summary>
public enum Key
{
    None,
    Escape, Space, Enter, Tab, Backspace,
    Up, Down, Left, Right,
    W, A, S, D, J, K, P, R, M, N, Y,
    LeftShift, F1,
    B, C, E, F, G, H, I, L, O, Q, T, U, V, X, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F2, F3, F4, F5, F6, F7, F8, F9, F10,
    RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    KpEnter, Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9,
    MouseRight, MouseMiddle,
    PadSouth, PadEast, PadWest, PadNorth,
    PadUp, PadDown, PadLeft, PadRight,
    PadStart, PadSelect, PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger, PadLeftStick, PadRightStick,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger (or the mouse) in canvas coordinates of the reference resolution, origin top left.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 StartPosition;
    public TouchPhase Phase;
}

/// <summary>
/// The input seen by one frame. The host reports raw state (keys held, contacts down) before the frame;
/// "went down this frame" is derived from the change, so a held key gives one press.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private readonly bool[] _raw = new bool[(int)Key.Count];
    private readonly List<Touch> _touches = new();
    private readonly List<(int Id, Vector2 Pos)> _rawContacts = new();
    private readonly List<Touch> _scratch = new();

    public InputState() => Actions = new ActionMap(this);

    /// <summary>
    /// What the keys mean: the game's actions and the keys, mouse buttons and gamepad buttons that work each.
    /// Scripts ask for actions here instead of reading keys; remapping writes here.
    /// </summary>
    public ActionMap Actions { get; }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Where the mouse pointer is (for hover looks); null without a pointer.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>Left stick or its keyboard stand-in, x right, y forward, each in [-1, 1].</summary>
    public Vector2 MoveAxis { get; set; }

    /// <summary>
    /// The move axis comes from direction keys, not from an analog stick: a key is all or nothing, so its
    /// push (1, or half with the walk key) picks run or walk whichever way it points.
    /// </summary>
    public bool MoveAxisFromKeys { get; set; }

    /// <summary>True once any key or gamepad was used, so screens can show keyboard focus.</summary>
    public bool KeyboardUsed { get; private set; }

    // Host side: raw state for the coming frame.
    public void SetKey(Key key, bool down)
    {
        if (InRange(key)) _raw[(int)key] = down;
    }

    public void SetContact(int id, Vector2 position)
    {
        for (var i = 0; i < _rawContacts.Count; i++)
            if (_rawContacts[i].Id == id) { _rawContacts[i] = (id, position); return; }
        _rawContacts.Add((id, position));
    }

    public void ReleaseContact(int id)
    {
        for (var i = 0; i < _rawContacts.Count; i++)
            if (_rawContacts[i].Id == id) { _rawContacts.RemoveAt(i); return; }
    }

    public void ReleaseAllContacts() => _rawContacts.Clear();

    /// <summary>Called by the runtime at the start of the events phase.</summary>
    internal void Sample()
    {
        for (var i = 0; i < _held.Length; i++)
        {
            _prev[i] = _held[i];
            _held[i] = _raw[i];
            if (_held[i] && !_prev[i] && !IsMouseKey((Key)i)) KeyboardUsed = true;
        }

        _scratch.Clear();
        // Contacts that went on or moved.
        foreach (var (id, pos) in _rawContacts)
        {
            var found = false;
            foreach (var t in _touches)
            {
                if (t.Id != id || t.Phase == TouchPhase.Ended) continue;
                found = true;
                _scratch.Add(new Touch { Id = id, Position = pos, StartPosition = t.StartPosition, Phase = pos == t.Position ? TouchPhase.Stationary : TouchPhase.Moved });
                break;
            }
            if (!found) _scratch.Add(new Touch { Id = id, Position = pos, StartPosition = pos, Phase = TouchPhase.Began });
        }
        // Contacts that went off end this frame.
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Ended) continue;
            var still = false;
            foreach (var (id, _) in _rawContacts) if (id == t.Id) { still = true; break; }
            if (!still) _scratch.Add(new Touch { Id = t.Id, Position = t.Position, StartPosition = t.StartPosition, Phase = TouchPhase.Ended });
        }
        _touches.Clear();
        _touches.AddRange(_scratch);
        if (_touches.Count > 0) KeyboardUsed = false;
    }

    public bool GetKey(Key key) => InRange(key) && _held[(int)key];
    public bool GetKeyDown(Key key) => InRange(key) && _held[(int)key] && !_prev[(int)key];
    public bool GetKeyUp(Key key) => InRange(key) && !_held[(int)key] && _prev[(int)key];

    /// <summary>Whether the key was held in the frame before this one.</summary>
    internal bool WasHeld(Key key) => InRange(key) && _prev[(int)key];

    /// <summary>The first key (in enum order) that went down this frame, for a screen that waits for a key.</summary>
    public bool TryGetKeyDown(out Key key)
    {
        for (var i = 1; i < _held.Length; i++)
        {
            if (!_held[i] || _prev[i]) continue;
            key = (Key)i;
            return true;
        }
        key = Key.None;
        return false;
    }

    /// <summary>The mouse's right and middle buttons: they count as keys for actions but not as keyboard use.</summary>
    public static bool IsMouseKey(Key key) => key is Key.MouseRight or Key.MouseMiddle;

    /// <summary>Gamepad buttons.</summary>
    public static bool IsPadKey(Key key) => key >= Key.PadSouth && key < Key.Count;

    private static bool InRange(Key key) => key > Key.None && key < Key.Count;

    /// <summary>Marks a key press as handled, so a second reader in the same frame does not act on it.</summary>
    public void ConsumeKeyDown(Key key)
    {
        if (InRange(key)) _prev[(int)key] = _held[(int)key];
    }
}
