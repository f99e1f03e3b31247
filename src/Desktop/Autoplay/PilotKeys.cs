using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Autoplay;

/// <summary>
/// The keyboard player's hands: the keys it wants held, pressed and released one at a time as a person's fingers
/// would. At most one key changes every <see cref="MinChangeSeconds"/>, and every key stays down (and up) for at
/// least <see cref="MinHoldFrames"/> frames. Only the keys of the default map are used, and the move axis is what
/// the held direction keys give, as the window's keyboard gives it: no analog value ever.
/// </summary>
public sealed class PilotKeys
{
    /// <summary>The keys a first-time player uses: the default map's movement, walk, jump, attack and confirm.</summary>
    public static readonly Key[] Allowed = { Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.J, Key.Space, Key.Enter };

    public const double MinChangeSeconds = 0.1;
    public const int MinHoldFrames = 2;

    private readonly GameRuntime _runtime;
    private readonly bool[] _want = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly int[] _changedFrame = new int[(int)Key.Count];
    private readonly bool[] _tap = new bool[(int)Key.Count];
    private double _lastChange = double.NegativeInfinity;
    private int _frame;

    // Made once: a method group turned into a delegate every frame would allocate.
    private readonly Func<Key, bool> _isDown;

    public PilotKeys(GameRuntime runtime)
    {
        _runtime = runtime;
        _isDown = IsDown;
        Array.Fill(_changedFrame, -1000);
    }

    /// <summary>Every press and release made, in order (for tests and the log).</summary>
    public List<(double Time, int Frame, Key Key, bool Down)> Changes { get; } = new();

    /// <summary>Whether the key is down now.</summary>
    public bool IsDown(Key key) => _held[(int)key];

    /// <summary>Asks for a key to be held down or let up; it changes when the fingers may.</summary>
    public void Hold(Key key, bool down)
    {
        Check(key);
        _want[(int)key] = down;
        if (!down) _tap[(int)key] = false;
    }

    /// <summary>A press and a release: the key goes down when it may and comes up again as soon as it may.</summary>
    public void Tap(Key key)
    {
        Check(key);
        if (_held[(int)key] || _tap[(int)key]) return;
        _want[(int)key] = true;
        _tap[(int)key] = true;
    }

    /// <summary>A tap asked for and not yet done.</summary>
    public bool Tapping(Key key) => _tap[(int)key];

    /// <summary>All keys up (as soon as they may come up).</summary>
    public void ReleaseAll()
    {
        foreach (var k in Allowed) Hold(k, false);
    }

    /// <summary>True when a key may change in this frame.</summary>
    public bool Ready => _runtime.Time.RealTime - _lastChange >= MinChangeSeconds - 1e-9;

    /// <summary>
    /// Once a frame, before the engine frame: makes at most one of the wanted changes (a tap's release, then
    /// releases, then presses, in the order of <see cref="Allowed"/>), then reports the held keys and their move axis.
    /// </summary>
    public void Apply()
    {
        _frame++;
        // A tap comes up again as soon as it may.
        foreach (var k in Allowed)
            if (_tap[(int)k] && _held[(int)k]) _want[(int)k] = false;
        var now = _runtime.Time.RealTime;
        if (now - _lastChange >= MinChangeSeconds - 1e-9)
        {
            var change = Pick(release: true) ?? Pick(release: false);
            if (change is { } key)
            {
                var down = _want[(int)key];
                _held[(int)key] = down;
                _changedFrame[(int)key] = _frame;
                _lastChange = now;
                if (!down) _tap[(int)key] = false;
                Changes.Add((now, _frame, key, down));
            }
        }
        var input = _runtime.Input;
        foreach (var k in Allowed) input.SetKey(k, _held[(int)k]);
        var (axis, fromKeys) = input.Actions.MoveAxis(Vector2.Zero, _isDown);
        input.MoveAxis = axis;
        input.MoveAxisFromKeys = fromKeys;
    }

    private Key? Pick(bool release)
    {
        foreach (var k in Allowed)
        {
            var i = (int)k;
            if (_want[i] == _held[i] || _held[i] != release) continue;
            if (_frame - _changedFrame[i] < MinHoldFrames) continue;
            return k;
        }
        return null;
    }

    private static void Check(Key key)
    {
        if (Array.IndexOf(Allowed, key) < 0) throw new ArgumentException($"{key} is not a key of the default map's play keys", nameof(key));
    }
}
