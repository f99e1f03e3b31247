using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Paths;

/// <summary>What a mover does when it reaches the end of its path.</summary>
public enum PathMoveMode
{
    /// <summary>Stops at the end; the movement is then over.</summary>
    Once,
    /// <summary>Starts the path again (a closed path simply goes round).</summary>
    Loop,
    /// <summary>Turns round at each end.</summary>
    PingPong,
}

/// <summary>Where the path's points live.</summary>
public enum PathSpace
{
    /// <summary>Points are world positions.</summary>
    World,
    /// <summary>Points are positions in the parent's space (the object's local position).</summary>
    Local,
}

public enum PathMoverState
{
    /// <summary>Has not begun a movement (switched off since the scene began, or not yet through its start pass).</summary>
    Idle,
    /// <summary>Under way, waiting out its start delay at the path's start.</summary>
    Delaying,
    /// <summary>Under way, travelling.</summary>
    Moving,
    /// <summary>Stopped, or reached the end of a path it does not repeat.</summary>
    Ended,
}

/// <summary>
/// Moves its object along a waypoint path at a steady speed on game time.
/// On at scene start it begins in its start pass; switched on later it begins at once, at the path's start.
/// Switched off (or its object hidden) it pauses and stays under way; <see cref="Stop"/> ends the movement.
/// </summary>
public sealed class PathMover : Behaviour
{
    private const double Tiny = 1e-9;

    private WaypointPath? _path;
    private float _speed = 5f;
    private float _easeTime;
    private PathMoverSystem? _system;

    // Route cache: distance along the route at each waypoint (the last entry closes a looping path).
    private float[] _cum = Array.Empty<float>();
    private int _pointCount;
    private int _segmentCount;
    private float _length;

    // Movement state.
    private int _generation;
    private double _delayLeft;
    private double _legTime;
    private double _legDuration;
    private double _rampIn, _rampOut;
    private bool _firstLeg;
    private bool _legEasesIn;
    private int _segment;
    private int _nextWaypoint;

    /// <summary>The route to follow; changing it while under way begins the movement anew on the new path.</summary>
    public WaypointPath? Path
    {
        get => _path;
        set
        {
            if (ReferenceEquals(_path, value)) return;
            _path = value;
            if (IsUnderWay && IsAttached && GameObject.ActiveInHierarchy) Begin();
        }
    }

    /// <summary>Units per second of game time; 0 or less holds the mover where it is (still under way).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (_speed == value) return;
            var at = LegProgress;
            _speed = value;
            if (State == PathMoverState.Moving) RetimeLeg(at);
        }
    }

    /// <summary>Seconds of game time waited at the path's start before travelling; counts as under way.</summary>
    public float StartDelay { get; set; }

    public PathMoveMode Mode { get; set; } = PathMoveMode.Once;
    public PathSpace Space { get; set; } = PathSpace.World;

    /// <summary>Turns the object (about up) to face its direction of travel.</summary>
    public bool OrientToPath { get; set; }

    /// <summary>Degrees per second when turning to the path; 0 or less turns at once.</summary>
    public float TurnRate { get; set; }

    /// <summary>Seconds of speeding up after each start and slowing down before each end or turn (0: none).</summary>
    public float EaseTime
    {
        get => _easeTime;
        set
        {
            if (_easeTime == value) return;
            var at = LegProgress;
            _easeTime = value < 0 ? 0 : value;
            if (State == PathMoverState.Moving) RetimeLeg(at);
        }
    }

    /// <summary>
    /// When on, a displacement that something else gives the object between two steps (its animation's root
    /// motion, a sidestep) is kept as an offset from the path instead of being overwritten; once nothing moves
    /// it any more, the offset eases back to the path at <see cref="OffsetReturnSpeed"/>.
    /// </summary>
    public bool CarriesOffset { get; set; }

    /// <summary>Units per second at which a kept offset returns to the path.</summary>
    public float OffsetReturnSpeed { get; set; } = 1;

    /// <summary>The kept offset from the path (world units, or local ones in <see cref="PathSpace.Local"/>).</summary>
    public Vector3 Offset { get; set; }

    private Vector3 _written;
    private bool _hasWritten;

    /// <summary>Passing a waypoint (index into the path's points); not the one a movement begins at.</summary>
    public event Action<PathMover, int>? WaypointReached;

    /// <summary>Reaching the end of the path in <see cref="PathMoveMode.Once"/>; once per movement.</summary>
    public event Action<PathMover>? Arrived;

    public PathMoverState State { get; private set; }

    /// <summary>From the movement's beginning (start delay included) until it is stopped or reaches the end of a path it does not repeat.</summary>
    public bool IsUnderWay => State is PathMoverState.Delaying or PathMoverState.Moving;

    /// <summary>Under way but switched off or hidden, so not advancing.</summary>
    public bool IsPaused => IsUnderWay && !IsActiveAndEnabled;

    /// <summary>Distance travelled from the path's start along the route, in [0, length].</summary>
    public float Distance { get; private set; }

    /// <summary>+1 towards the path's end, −1 coming back (ping-pong).</summary>
    public int Direction { get; private set; } = 1;

    /// <summary>Index of the waypoint the mover is heading for.</summary>
    public int TargetWaypoint => _pointCount == 0 ? -1 : Math.Clamp(_nextWaypoint, 0, _segmentCount) % _pointCount;

    /// <summary>Length of the route followed (the path's length, closed when the path loops).</summary>
    public float RouteLength => _length;

    /// <summary>Ends the movement: no longer under way, the object is left where it is. A mover that has not begun will not begin.</summary>
    public void Stop()
    {
        if (State == PathMoverState.Ended) return;
        State = PathMoverState.Ended;
        _generation++;
    }

    /// <summary>Begins again at the path's start: now if on and shown, else when it next is.</summary>
    public void Restart()
    {
        _generation++;
        if (IsActiveAndEnabled) Begin();
        else State = PathMoverState.Idle;
    }

    protected override void OnAttachedToLiveScene()
    {
        _system = PathMoverSystem.Of(Runtime);
        _system.Register(this);
        // The route's table sized while the scene loads: a mover first switched on mid-level allocates nothing then.
        SizeRoute(SegmentsOf(_path));
    }

    protected override void OnEnabledChanged(bool enabled)
    {
        // Switched on later: the movement begins now rather than at the next start pass.
        if (enabled && State == PathMoverState.Idle) Begin();
    }

    protected override void OnComponentDestroyed()
    {
        _system?.Unregister(this);
        _system = null;
        if (State != PathMoverState.Ended) Stop();
    }

    /// <summary>The start pass: a mover that is on and shown and has not begun begins now.</summary>
    internal void StartPass()
    {
        if (State == PathMoverState.Idle && IsActiveAndEnabled) Begin();
    }

    internal void Step(double dt)
    {
        if (!IsUnderWay || !IsActiveAndEnabled) return;
        if (CarriesOffset) TakeDisplacement((float)dt);
        if (State == PathMoverState.Delaying)
        {
            _delayLeft -= dt;
            if (_delayLeft > GameTime.Epsilon) return;
            dt = _delayLeft < 0 ? -_delayLeft : 0;
            State = PathMoverState.Moving;
            StartLeg(1, 0);
        }
        if (_speed <= 0 || _length <= 0)
        {
            // A path without length ends at once when it is not repeated; otherwise there is nowhere to go.
            if (_length <= 0 && Mode == PathMoveMode.Once) Finish();
            return;
        }
        Advance(dt);
    }

    private void Begin()
    {
        _generation++;
        Offset = Vector3.Zero;
        _hasWritten = false;
        BuildRoute();
        Direction = 1;
        Distance = 0;
        _segment = 0;
        _nextWaypoint = 1;
        _firstLeg = true;
        if (_pointCount == 0)
        {
            Runtime.Log.Warning($"PathMover on {Name} has no path to follow");
            State = PathMoverState.Ended;
            return;
        }
        WritePosition(PointAt(0));
        if (OrientToPath) Face(SegmentDirection(0), instant: true);
        _delayLeft = StartDelay;
        if (StartDelay > GameTime.Epsilon) State = PathMoverState.Delaying;
        else
        {
            State = PathMoverState.Moving;
            StartLeg(1, 0);
        }
    }

    private void BuildRoute()
    {
        _pointCount = _path?.Points.Length ?? 0;
        _segmentCount = SegmentsOf(_path);
        SizeRoute(_segmentCount);
        var sum = 0f;
        if (_cum.Length > 0) _cum[0] = 0;
        for (var k = 1; k <= _segmentCount; k++)
        {
            sum += Vector3.Distance(PointAt(k - 1), PointAt(k));
            _cum[k] = sum;
        }
        _length = sum;
    }

    private static int SegmentsOf(WaypointPath? path)
    {
        var points = path?.Points.Length ?? 0;
        return points <= 1 ? 0 : path!.Loop ? points : points - 1;
    }

    private void SizeRoute(int segments)
    {
        if (_cum.Length != segments + 1) _cum = new float[segments + 1];
    }

    private Vector3 PointAt(int k) => _path!.Points[k % _pointCount];

    /// <summary>A leg is one run from one end of the route to the other (a lap when looping).</summary>
    private void StartLeg(int direction, double carried)
    {
        Direction = direction;
        // A loop speeds up only once, at its very beginning; it has no end to slow down for.
        _legEasesIn = _firstLeg || Mode != PathMoveMode.Loop;
        _firstLeg = false;
        SetRamps();
        _nextWaypoint = direction > 0 ? 1 : _segmentCount - 1;
        _segment = direction > 0 ? 0 : Math.Max(0, _segmentCount - 1);
        TimeLeg();
        _legTime = carried;
    }

    private void SetRamps()
    {
        _rampIn = _legEasesIn ? _easeTime : 0;
        _rampOut = Mode == PathMoveMode.Loop ? 0 : _easeTime;
    }

    private void TimeLeg()
    {
        if (_speed <= 0 || _length <= 0) { _legDuration = double.PositiveInfinity; return; }
        var cruise = (double)_length / _speed;
        var ramps = (_rampIn + _rampOut) / 2;
        if (ramps > cruise)
        {
            // Too short to reach full speed: shrink both ramps so the leg is all speeding up and slowing down.
            var k = cruise / ramps;
            _rampIn *= k;
            _rampOut *= k;
            ramps = cruise;
        }
        _legDuration = cruise + ramps;
    }

    /// <summary>Distance covered in the current leg after <paramref name="t"/> seconds.</summary>
    private double LegDistance(double t)
    {
        double v = _speed, len = _length;
        if (t <= 0) return 0;
        if (t >= _legDuration) return len;
        if (t < _rampIn) return v * t * t / (2 * _rampIn);
        var outStart = _legDuration - _rampOut;
        if (t <= outStart) return v * _rampIn / 2 + v * (t - _rampIn);
        var r = _legDuration - t;
        return len - v * r * r / (2 * _rampOut);
    }

    /// <summary>The leg time at which the leg has covered <paramref name="s"/>.</summary>
    private double LegTimeAt(double s)
    {
        double v = _speed, len = _length;
        if (s <= 0) return 0;
        if (s >= len) return _legDuration;
        var inEnd = v * _rampIn / 2;
        if (s < inEnd) return Math.Sqrt(2 * _rampIn * s / v);
        var outBegin = len - v * _rampOut / 2;
        if (s <= outBegin) return _rampIn + (s - inEnd) / v;
        return _legDuration - Math.Sqrt(2 * _rampOut * (len - s) / v);
    }

    private double LegProgress => Direction > 0 ? Distance : _length - Distance;

    private void RetimeLeg(double covered)
    {
        SetRamps();
        TimeLeg();
        _legTime = double.IsPositiveInfinity(_legDuration) ? 0 : LegTimeAt(covered);
    }

    private void Advance(double dt)
    {
        var generation = _generation;
        _legTime += dt;
        // A very short path can be run more than once in a long frame; bound the work all the same.
        for (var guard = 0; guard < 64; guard++)
        {
            if (_legTime < _legDuration - Tiny)
            {
                MoveTo(Direction > 0 ? LegDistance(_legTime) : _length - LegDistance(_legTime));
                if (OrientToPath) Face(SegmentDirection(_segment) * Direction, instant: false);
                PassWaypoints(generation);
                return;
            }

            var carried = _legTime - _legDuration;
            MoveTo(Direction > 0 ? _length : 0);
            if (OrientToPath) Face(SegmentDirection(_segment) * Direction, instant: false);
            if (!PassWaypoints(generation)) return;
            switch (Mode)
            {
                case PathMoveMode.Once:
                    Finish();
                    return;
                case PathMoveMode.Loop:
                    Distance = 0;
                    _segment = 0;
                    WritePosition(PointAt(0));
                    StartLeg(1, carried);
                    break;
                default:
                    StartLeg(-Direction, carried);
                    break;
            }
            if (carried <= Tiny) return;
        }
    }

    private void Finish()
    {
        State = PathMoverState.Ended;
        _generation++;
        var handler = Arrived;
        if (handler is null) return;
        try { handler(this); }
        catch (Exception ex) { Runtime.Log.Exception(ex, $"PathMover.Arrived on {Name}"); }
    }

    private void MoveTo(double distance)
    {
        var d = (float)Math.Clamp(distance, 0, _length);
        Distance = d;
        while (_segment < _segmentCount - 1 && d > _cum[_segment + 1]) _segment++;
        while (_segment > 0 && d < _cum[_segment]) _segment--;
        var from = _cum[_segment];
        var span = _cum[_segment + 1] - from;
        var t = span > 0 ? (d - from) / span : 1f;
        // The ends are written exactly, so an arrival lands on the waypoint itself.
        WritePosition(t >= 1 ? PointAt(_segment + 1) : t <= 0 ? PointAt(_segment) : Vector3.Lerp(PointAt(_segment), PointAt(_segment + 1), t));
    }

    /// <summary>Reports the waypoints crossed so far in this leg; false when a handler ended or paused the movement.</summary>
    private bool PassWaypoints(int generation)
    {
        const float eps = 1e-5f;
        var d = Distance;
        if (Direction > 0)
        {
            while (_nextWaypoint <= _segmentCount && _cum[_nextWaypoint] <= d + eps)
            {
                var index = _nextWaypoint % _pointCount;
                _nextWaypoint++;
                if (!Report(index, generation)) return false;
            }
        }
        else
        {
            while (_nextWaypoint >= 0 && _cum[_nextWaypoint] >= d - eps)
            {
                var index = _nextWaypoint % _pointCount;
                _nextWaypoint--;
                if (!Report(index, generation)) return false;
            }
        }
        return true;
    }

    private bool Report(int index, int generation)
    {
        var handler = WaypointReached;
        if (handler is not null)
        {
            try { handler(this, index); }
            catch (Exception ex) { Runtime.Log.Exception(ex, $"PathMover.WaypointReached on {Name}"); }
        }
        return generation == _generation && State == PathMoverState.Moving && IsActiveAndEnabled;
    }

    private Vector3 SegmentDirection(int segment) =>
        _segmentCount == 0 ? Vector3.Zero : PointAt(segment + 1) - PointAt(segment);

    private void WritePosition(Vector3 p)
    {
        if (CarriesOffset) p += Offset;
        if (Space == PathSpace.Local) Transform.LocalPosition = p;
        else Transform.Position = p;
        _written = p;
        _hasWritten = true;
    }

    private Vector3 CurrentPosition => Space == PathSpace.Local ? Transform.LocalPosition : Transform.Position;

    /// <summary>Adds what moved the object since the last write to the offset; with nothing moving it, eases the offset back.</summary>
    private void TakeDisplacement(float dt)
    {
        if (!_hasWritten) return;
        var drift = CurrentPosition - _written;
        if (drift.LengthSquared() > 1e-12f)
        {
            Offset += drift;
            return;
        }
        var len = Offset.Length();
        if (len <= 0) return;
        var step = OffsetReturnSpeed * dt;
        Offset = step >= len ? Vector3.Zero : Offset * (1 - step / len);
    }

    private void Face(Vector3 direction, bool instant)
    {
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        var target = MathF.Atan2(direction.X, direction.Z) * EngineMath.Rad2Deg;
        float yaw;
        var rate = TurnRate;
        if (instant || rate <= 0) yaw = target;
        else
        {
            var forward = Space == PathSpace.Local ? Vector3.Transform(Vector3.UnitZ, Transform.LocalRotation) : Transform.Forward;
            var current = MathF.Atan2(forward.X, forward.Z) * EngineMath.Rad2Deg;
            var delta = EngineMath.Wrap180(target - current);
            var step = rate * Runtime.Time.DeltaTimeF;
            yaw = MathF.Abs(delta) <= step ? target : current + MathF.CopySign(step, delta);
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * EngineMath.Deg2Rad);
        if (Space == PathSpace.Local) Transform.LocalRotation = q;
        else Transform.Rotation = q;
    }
}
