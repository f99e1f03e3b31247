using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Actions by name (exact, case-sensitive), each worked by a few keys in fixed slots (<see cref="Key.None"/>
/// for an empty one). The host reports keys to the <see cref="InputState"/>; whoever acts asks here whether
/// an action is held or went down this frame. Holding a second key of an action already held is no new press.
///
/// The engine's own two actions are always there: <see cref="Confirm"/> (presses the focused button) and
/// <see cref="Back"/> (the back key). A game defines the rest with its defaults, and remapping writes the slots.
/// Lookups do not allocate, so they are fine every frame.
/// </summary>
public sealed class ActionMap
{
    public const string Confirm = "Confirm";
    public const string Back = "Back";

    /// <summary>Below this an analog stick is at rest and the keys steer.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The push a direction key gives while the walk action is held: under the run threshold.</summary>
    public const float WalkPush = 0.5f;

    private sealed class Entry
    {
        public required string Name;
        public required Key[] Keys;
        public required Key[] Defaults;
    }

    private readonly InputState _input;
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private (string Forward, string Back, string Left, string Right, string Walk)? _move;
    private bool _forwardLast, _rightLast;
    private bool _wasForward, _wasBack, _wasLeft, _wasRight;

    internal ActionMap(InputState input)
    {
        _input = input;
        Define(Confirm, Key.Enter, Key.KpEnter, Key.PadSouth);
        Define(Back, Key.Escape, Key.PadEast);
    }

    /// <summary>Every action, in the order first defined.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool IsDefined(string action) => _byName.ContainsKey(action);

    /// <summary>Defines (or redefines) an action; its slots are the defaults, as many as given.</summary>
    public void Define(string action, params Key[] defaults)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        if (!_byName.ContainsKey(action)) _names.Add(action);
        _byName[action] = new Entry { Name = action, Keys = (Key[])defaults.Clone(), Defaults = (Key[])defaults.Clone() };
    }

    /// <summary>The keys in the action's slots now (empty slots included); none for an unknown action.</summary>
    public IReadOnlyList<Key> KeysOf(string action) => _byName.TryGetValue(action, out var e) ? e.Keys : Array.Empty<Key>();

    public IReadOnlyList<Key> DefaultsOf(string action) => _byName.TryGetValue(action, out var e) ? e.Defaults : Array.Empty<Key>();

    /// <summary>Puts a key in one slot; false for an unknown action or slot.</summary>
    public bool SetKey(string action, int slot, Key key)
    {
        if (!_byName.TryGetValue(action, out var e) || slot < 0 || slot >= e.Keys.Length) return false;
        if (key < Key.None || key >= Key.Count) return false;
        e.Keys[slot] = key;
        return true;
    }

    /// <summary>Every slot back to its default.</summary>
    public void ResetAll()
    {
        foreach (var e in _byName.Values) Array.Copy(e.Defaults, e.Keys, e.Keys.Length);
    }

    public bool IsAtDefaults(string action) => _byName.TryGetValue(action, out var e) && e.Keys.AsSpan().SequenceEqual(e.Defaults);

    /// <summary>Whether any action has the key in a slot.</summary>
    public bool IsBound(Key key)
    {
        foreach (var e in _byName.Values)
            if (Array.IndexOf(e.Keys, key) >= 0) return true;
        return false;
    }

    /// <summary>Held this frame: any of its keys is down.</summary>
    public bool Held(string action)
    {
        if (!_byName.TryGetValue(action, out var e)) return false;
        foreach (var k in e.Keys)
            if (k != Key.None && _input.GetKey(k)) return true;
        return false;
    }

    /// <summary>Went down this frame: held now and not in the frame before (and not consumed).</summary>
    public bool Pressed(string action)
    {
        if (!_byName.TryGetValue(action, out var e)) return false;
        var now = false;
        foreach (var k in e.Keys)
        {
            if (k == Key.None) continue;
            if (_input.WasHeld(k)) return false;
            now |= _input.GetKey(k);
        }
        return now;
    }

    /// <summary>
    /// Marks this frame's press of the action as handled, so a second reader does not act on it; the keys
    /// themselves are marked, so another action on the same key (the pad's south button) does not fire either.
    /// </summary>
    public void ConsumePressed(string action)
    {
        if (!_byName.TryGetValue(action, out var e)) return;
        foreach (var k in e.Keys)
            if (k != Key.None && _input.GetKeyDown(k)) _input.ConsumeKeyDown(k);
    }

    /// <summary>The actions whose keys make the move axis; until set, keys never move anything.</summary>
    public void SetMoveActions(string forward, string back, string left, string right, string walk) => _move = (forward, back, left, right, walk);

    /// <summary>
    /// The move axis (x right, y forward) from the analog stick when it is pushed past its dead zone, else from
    /// the move actions' keys (read through <paramref name="down"/>, the host's raw state), and whether it came
    /// from keys. Of two opposite keys held together the one pressed last wins, so W held and a tap of S goes
    /// back while S is down instead of cancelling; two keys at right angles go diagonally; walk halves the push.
    /// Called once a frame by the host; it remembers which key of each pair went down last.
    /// </summary>
    public (Vector2 Axis, bool FromKeys) MoveAxis(Vector2 stick, Func<Key, bool> down)
    {
        var forward = false; var back = false; var left = false; var right = false; var walk = false;
        if (_move is { } m)
        {
            forward = AnyDown(m.Forward, down); back = AnyDown(m.Back, down);
            left = AnyDown(m.Left, down); right = AnyDown(m.Right, down);
            walk = AnyDown(m.Walk, down);
        }
        // Pressed in the same frame, forward and right win.
        if (back && !_wasBack) _forwardLast = false;
        if (forward && !_wasForward) _forwardLast = true;
        if (left && !_wasLeft) _rightLast = false;
        if (right && !_wasRight) _rightLast = true;
        (_wasForward, _wasBack, _wasLeft, _wasRight) = (forward, back, left, right);

        if (float.IsFinite(stick.X) && float.IsFinite(stick.Y) && stick.Length() > StickDeadZone) return (ClampLength(stick), false);
        float y = forward && back ? (_forwardLast ? 1 : -1) : forward ? 1 : back ? -1 : 0;
        float x = left && right ? (_rightLast ? 1 : -1) : right ? 1 : left ? -1 : 0;
        var keys = ClampLength(new Vector2(x, y));
        if (walk) keys *= WalkPush;
        return (keys, keys != Vector2.Zero);
    }

    private bool AnyDown(string action, Func<Key, bool> down)
    {
        if (!_byName.TryGetValue(action, out var e)) return false;
        foreach (var k in e.Keys)
            if (k != Key.None && down(k)) return true;
        return false;
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        var len = v.Length();
        return len > 1 ? v / len : v;
    }
}
