using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    Escape, Space, Enter, Tab, Backspace,
    Up, Down, Left, Right,
    W, A, S, D, J, K, P, R, M, N, Y,
    LeftShift, F1,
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

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Where the mouse pointer is (for hover looks); null without a pointer.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>Left stick or its keyboard stand-in, x right, y forward, each in [-1, 1].</summary>
    public Vector2 MoveAxis { get; set; }

    /// <summary>
    /// The move axis comes from direction keys, not from an analog stick: x then means "turn" and y "go",
    /// since keys cannot aim the way a stick can.
    /// </summary>
    public bool MoveAxisFromKeys { get; set; }

    /// <summary>True once any key or gamepad was used, so screens can show keyboard focus.</summary>
    public bool KeyboardUsed { get; private set; }

    // Host side: raw state for the coming frame.
    public void SetKey(Key key, bool down) => _raw[(int)key] = down;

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
            if (_held[i] && !_prev[i]) KeyboardUsed = true;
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

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _held[(int)key] && !_prev[(int)key];
    public bool GetKeyUp(Key key) => !_held[(int)key] && _prev[(int)key];

    /// <summary>Marks a key press as handled, so a second reader in the same frame does not act on it.</summary>
    public void ConsumeKeyDown(Key key) => _prev[(int)key] = _held[(int)key];
}
