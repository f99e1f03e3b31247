using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// Direction keys move the dog relative to the view, as the on-screen stick does: W away from the camera,
/// S toward it, A and D to the left and right of the picture, two keys diagonally. The view is taken when
/// the keys change and held while they stay the same, so a camera that swings round behind the running dog
/// does not drag the direction with it: S held runs straight back instead of chasing the camera round, and
/// D held runs a straight line to the right, not a circle.
///
/// From a standstill the dog first turns on the spot toward the way the keys point, at
/// <see cref="SpotTurnRate"/>, and goes once it faces within <see cref="GoWithinDegrees"/> of it or after
/// <see cref="SpotTurnSeconds"/> at most: so a tap of a side key turns the dog where it stands, a little for
/// a short tap, and a held key loses no more than that moment. Keys changed while the dog goes
/// (or within <see cref="ContinueSeconds"/> of letting go) take effect at once.
/// </summary>
public sealed class KeyboardSteering
{
    /// <summary>Degrees per second of a turn on the spot from a standstill.</summary>
    public const float SpotTurnRate = 360;

    /// <summary>A turn from a standstill goes on the spot until the dog faces within this many degrees of the way.</summary>
    public const float GoWithinDegrees = 35;

    /// <summary>The longest a hold from a standstill turns on the spot before the dog goes.</summary>
    public const double SpotTurnSeconds = 0.15;

    /// <summary>A new hold this soon after the last one carries straight on.</summary>
    public const double ContinueSeconds = 0.4;

    /// <summary>The run-or-walk gait while turning on the spot: a walk, so the dog steps round.</summary>
    public const float TurnOnTheSpotGait = 0.3f;

    private float _reference;
    private Vector2 _direction;
    private bool _active;
    private bool _going;
    private double _lastStep = double.NegativeInfinity;
    private double _since;

    /// <summary>The view yaw the keys are read against now (degrees, 0 along +z).</summary>
    public float Reference => _reference;

    /// <summary>Whether the dog goes (false while it still turns on the spot).</summary>
    public bool Going => _going;

    /// <summary>A new hold begins now; it carries straight on if the last one ended a moment ago.</summary>
    public void Begin(double now)
    {
        if (now - _lastStep > ContinueSeconds) _active = false;
    }

    /// <summary>
    /// One frame of keys (x right, y away from the camera; length 1, or half with the walk key). Returns the
    /// world yaw to face, the amount to go along it (1 once going, else 0) and the gait for the run-or-walk
    /// choice (the keys' push, so the walk key walks whichever way they point).
    /// </summary>
    public (float Yaw, float Amount, float Gait) Step(Vector2 keys, float viewYaw, float dogYaw, double now, float dt)
    {
        var push = MathF.Min(1, keys.Length());
        if (push < 1e-4f) return (dogYaw, 0, 0);
        var direction = keys / keys.Length();
        if (!_active)
        {
            _active = true;
            _going = false;
            _since = now;
            Take(direction, viewYaw);
        }
        else if (Vector2.DistanceSquared(direction, _direction) > 1e-4f) Take(direction, viewYaw);
        _lastStep = now;

        var way = EngineMath.Wrap180(_reference + MathF.Atan2(direction.X, direction.Y) * EngineMath.Rad2Deg);
        var off = EngineMath.Wrap180(way - dogYaw);
        if (!_going && (MathF.Abs(off) <= GoWithinDegrees || now - _since >= SpotTurnSeconds - 1e-6)) _going = true;
        if (_going) return (way, 1, push);
        var step = SpotTurnRate * MathF.Max(0, dt);
        return (EngineMath.Wrap180(dogYaw + Math.Clamp(off, -step, step)), 0, TurnOnTheSpotGait);
    }

    private void Take(Vector2 direction, float viewYaw)
    {
        _direction = direction;
        _reference = viewYaw;
    }
}
