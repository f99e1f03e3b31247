using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// Trails the target from behind and above, always looking at it. While the dog runs, the camera eases round
/// behind the way it is going; running toward the camera or standing still leaves the view where it is, so a
/// dog turned round by the keys never sets the two chasing each other. The camera keeps out of everything
/// drawn or solid: under something overhead (a canopy, a wing) it comes down beneath it; otherwise it comes in
/// along its line to the dog to just short of what is in the way, at once, and goes back out eased; it never
/// comes nearer the dog than an arm's length, and where that leaves no room behind it rises above the dog.
/// </summary>
public sealed class FollowCamera : Script
{
    public Transform? target;
    public float distance = 10;
    public float height = 5;
    public float heightDamping = 2;
    public float rotationDamping = 3;

    /// <summary>How far short of a blocking surface the camera stops.</summary>
    public float wallMargin = 0.3f;

    /// <summary>Units per second at which the camera moves back out once the view clears.</summary>
    public float recoverSpeed = 6;

    /// <summary>
    /// A spot a view zone draws the camera toward, and how far (0 trails as usual, 1 stands there). A zone
    /// sets both each frame before the camera places itself; the view stays pulled in front of walls either way.
    /// </summary>
    public Vector3 vantage;
    public float vantageWeight;

    /// <summary>Where, from the target, the camera looks while at the vantage (blended by the same weight).</summary>
    public Vector3 vantageLook;

    /// <summary>
    /// Where the camera looks, from the target (the chase view looks toward the suspect). Its part across the view
    /// moves the camera as well, so the view keeps its way: what the keys and the stick mean stays the same.
    /// </summary>
    public Vector3 lookOffset;

    /// <summary>How much farther back than <see cref="distance"/> the camera stands (the chase view draws back).</summary>
    public float pullBack;

    /// <summary>The nearest the camera comes to the middle of the dog as drawn.</summary>
    public const float DogClearance = 1.15f;

    /// <summary>How fast (units per second) the camera moves to where the obstacles send it, beyond its free spot's own motion.</summary>
    public const float CatchUpSpeed = 6;

    /// <summary>Below this ground speed the dog counts as standing: the view holds its way.</summary>
    public const float MovingSpeed = 0.3f;

    /// <summary>The fastest the view turns after the dog's travel, degrees per second.</summary>
    public const float MaxTurnRate = 90;

    /// <summary>Up to this angle off the view the dog's travel turns the camera fully; from the second, not at all.</summary>
    public const float FullTurnWithin = 45, NoTurnFrom = 120;

    // The height the trailing follows, kept apart from the pulled-in position so a pull-in does not drag it down.
    private float _freeHeight;
    private bool _hasFreeHeight;
    private float _reach = float.MaxValue;
    private float _yaw;
    private float _drop;
    private bool _placed;
    private Vector3 _lastPlaced;
    private Vector3 _lastFree;
    private Vector3 _lastTarget;
    private bool _hasLastTarget;
    private Vector3 _travel;
    private ViewObstacles? _obstacles;
    private Camera? _lens;
    private float _aspect = 16f / 9;

    /// <summary>The share of the free line the camera used in the last frame (1 when nothing was in the way).</summary>
    public float LastReach { get; private set; } = 1;

    /// <summary>How the camera found its spot in the last frame.</summary>
    public CameraPlacement LastPlacement { get; private set; }

    /// <summary>How far the camera came down in the last frame to pass under something overhead.</summary>
    public float LastDrop => _drop;

    /// <summary>The ground velocity the dog is sent at (smoothed): the controller's, else the way it moved.</summary>
    public Vector3 Travel => _travel;

    public void ChangeTargetOfLevel2()
    {
        // Without a pivot in the scene the camera keeps what it had.
        var pivot = FindObject("CameraPivot");
        if (pivot is not null) target = pivot.Transform;
    }

    protected override void OnEnabled() => _placed = false;

    // With the scene, before play: what the camera keeps out of is taken in now, not in the first frames of play.
    protected override void Created()
    {
        _obstacles ??= new ViewObstacles(Runtime);
        _obstacles.Prepare();
    }

    // After everything else has moved this frame, so the view never lags a frame behind the dog.
    protected override void AfterEveryFrame()
    {
        var t = target;
        if (t is null || t.GameObject.IsDestroyed) return;
        var cam = Transform;
        var dt = Time.DeltaTimeF;
        var targetPosition = t.Position;
        var dog = Root(t.GameObject);
        _obstacles ??= new ViewObstacles(Runtime);
        _obstacles.Ignore = dog;
        _aspect = ScreenSight.Aspect(Runtime);

        // Placed by someone else (another view, the start of the level): carry on from where it stands.
        if (!_placed || Vector3.DistanceSquared(cam.Position, _lastPlaced) > 1e-6f)
        {
            _yaw = cam.EulerAngles.Y;
            _drop = 0;
            _reach = float.MaxValue;
            _hasLastTarget = false;
        }
        if (_hasLastTarget && dt > 0)
        {
            // The way the player sends the dog, even where a wall holds it back; without a controller, the way it went.
            var mover = dog.GetComponent<MovementController>();
            var v = mover is null || !mover.Enabled ? (targetPosition - _lastTarget) / dt : mover.IsActiveAndEnabled ? mover.LastVelocity : Vector3.Zero;
            v.Y = 0;
            // A teleport is not travel.
            if (v.LengthSquared() > 400) v = Vector3.Zero;
            _travel = Vector3.Lerp(_travel, v, Math.Clamp(10 * dt, 0, 1));
        }
        else _travel = Vector3.Zero;
        _lastTarget = targetPosition;
        _hasLastTarget = true;

        // Unobstructed, the height follows from where the camera is; pulled in, from where it would have been.
        if (!_hasFreeHeight || (LastReach >= 1 && _drop <= 0)) _freeHeight = cam.Position.Y;
        _hasFreeHeight = true;
        _yaw = NextYaw(t, dt);
        var wantedHeight = targetPosition.Y + height;
        _freeHeight = EngineMath.Lerp(_freeHeight, wantedHeight, heightDamping * dt);

        var way = EngineMath.TurnByYaw(Vector3.UnitZ, _yaw);
        var position = targetPosition - way * (distance + MathF.Max(0, pullBack));
        position.Y = _freeHeight;
        var across = lookOffset - way * Vector3.Dot(lookOffset, way);
        across.Y = 0;
        position += across;
        var w = Math.Clamp(vantageWeight, 0, 1);
        if (w > 0) position = Vector3.Lerp(position, vantage, w);
        var look = targetPosition + vantageLook * w + lookOffset * (1 - w);
        // Every question of this frame stays round the dog, out to the camera and a little beyond.
        _obstacles.Focus(targetPosition, Vector3.Distance(targetPosition, position) + Vector3.Distance(cam.Position, position) + 6);
        Place(targetPosition, position, look, dog, dt, lowering: w < 0.01f);
        if (_placed) Settle(targetPosition, position, look, dt);
        _lastFree = position;
        _placed = true;
        _lastPlaced = cam.Position;
    }

    /// <summary>
    /// What the obstacles make the camera do is eased: on top of the way its free spot moves (the dog's run, the
    /// view's turn), the camera moves at most <see cref="CatchUpSpeed"/>, unless the eased spot would not be clear.
    /// </summary>
    private void Settle(Vector3 from, Vector3 free, Vector3 look, float dt)
    {
        var chosen = Transform.Position;
        var carried = _lastPlaced + (free - _lastFree);
        var offset = chosen - carried;
        var most = CatchUpSpeed * dt;
        if (offset.Length() <= most) return;
        var centre = DogCentre(_obstacles!, from);
        // The view keeps the way the chosen spot looks.
        var ahead = Transform.Forward * MathF.Max(1, Vector3.Distance(chosen, look));
        // Going round the dog is always eased (the dog may be hidden for a moment on the way); on the line,
        // only while the dog stays in sight. Where the eased spot is not clear, the smallest longer step that is.
        var round = LastPlacement != CameraPlacement.OnLine;
        var length = offset.Length();
        var way = offset / length;
        for (var step = most; step < length; step *= 1.5f)
        {
            var eased = carried + way * step;
            if ((round || !Blocked(from, eased, out _)) && Clear(eased, eased + ahead, centre)) return;
        }
        Transform.Position = chosen;
        Transform.LookAt(look);
    }

    private float NextYaw(Transform t, float dt)
    {
        // A pivot turned on the dog (the catch turns it round to face the dog) is followed as it always was.
        if (MathF.Abs(EngineMath.Wrap180(t.LocalEulerAngles.Y)) > 1)
            return EngineMath.LerpAngle(_yaw, t.EulerAngles.Y, rotationDamping * dt);
        var goal = _yaw;
        var pull = 0f;
        if (_travel.Length() > MovingSpeed)
        {
            var travelYaw = MathF.Atan2(_travel.X, _travel.Z) * EngineMath.Rad2Deg;
            goal = travelYaw;
            pull = TravelPull(MathF.Abs(EngineMath.Wrap180(travelYaw - _yaw)));
        }
        var step = EngineMath.Wrap180(goal - _yaw) * Math.Clamp(rotationDamping * dt, 0, 1) * pull;
        var most = MaxTurnRate * dt;
        return _yaw + Math.Clamp(step, -most, most);
    }

    /// <summary>How strongly travel this far off the view (degrees) turns the camera: fully ahead, not at all toward it.</summary>
    public static float TravelPull(float off)
    {
        var x = Math.Clamp((NoTurnFrom - off) / (NoTurnFrom - FullTurnWithin), 0, 1);
        return x * x * (3 - 2 * x);
    }

    private void Place(Vector3 from, Vector3 free, Vector3 look, GameObject dog, float dt, bool lowering)
    {
        var o = _obstacles!;
        // Under something overhead: the camera comes down until its line to the dog passes beneath it.
        var wantDrop = 0f;
        // (Not while a view zone has drawn the camera to a spot of its own choosing.)
        if (lowering && Blocked(from, free, out var hit) && Vector3.Distance(from, hit) < Vector3.Distance(from, free) && Overhead(from, hit))
        {
            wantDrop = free.Y - from.Y - 0.3f;
            const int steps = 8;
            for (var k = 1; k <= steps; k++)
            {
                var lower = free with { Y = EngineMath.Lerp(free.Y, from.Y + 0.3f, k / (float)steps) };
                if (Blocked(from, lower, out _)) continue;
                wantDrop = free.Y - lower.Y;
                break;
            }
        }
        // Down as fast as the view closes, back up gently.
        _drop = wantDrop > _drop ? MathF.Min(wantDrop, _drop + 12 * dt) : MathF.Max(wantDrop, _drop - 3 * dt);
        free.Y -= _drop;

        var line = free - from;
        var length = line.Length();
        if (length < 1e-4f)
        {
            Transform.Position = free;
            Transform.LookAt(look);
            LastPlacement = CameraPlacement.OnLine;
            return;
        }
        var dir = line / length;
        var allowed = length;
        if (o.Cast(from, from + dir * (length + wallMargin), out var d)) allowed = MathF.Max(0, d - wallMargin);
        if (_reach > allowed) _reach = allowed;
        else _reach = MathF.Min(allowed, _reach + recoverSpeed * dt);
        var used = MathF.Min(_reach, length);
        LastReach = used / length;

        // The picture must not be cut: step in until the near plane is clear, but never into the dog.
        var centre = DogCentre(o, from);
        // First a nudge aside (a door's edge, a post beside the line), then in along the line.
        var spot = from + dir * used;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        foreach (var (x, y) in Nudges)
        {
            // The look moves with the nudge, so the view keeps its way (what the keys and the stick mean).
            var shift = side * x + Vector3.UnitY * y;
            var at = spot + shift;
            if (Blocked(from, at, out _) || !Clear(at, look + shift, centre)) continue;
            LastPlacement = CameraPlacement.OnLine;
            return;
        }
        for (var s = 0; s < 8; s++)
        {
            var at = from + dir * used;
            if (Clear(at, look, centre))
            {
                LastPlacement = CameraPlacement.OnLine;
                return;
            }
            used -= 0.15f;
            if (used <= 0 || Vector3.Distance(from + dir * used, centre) < DogClearance) break;
        }
        // No room behind the dog (backed against a wall, pressed to a post): the first clear spot round it from
        // which the dog is in sight, as near the way the view looks as can be, so the view's way (and with it
        // what the keys and the stick mean) turns no more than it must.
        var baseYaw = MathF.Atan2(-dir.X, -dir.Z) * EngineMath.Rad2Deg;
        foreach (var turn in RingTurns)
            foreach (var reach in RingReach)
                foreach (var rise in RingRise)
                {
                    var at = from - EngineMath.TurnByYaw(Vector3.UnitZ, baseYaw + turn) * reach + Vector3.UnitY * rise;
                    if (Blocked(from, at, out _) || !Clear(at, look, centre)) continue;
                    LastPlacement = CameraPlacement.RoundTheDog;
                    return;
                }
        // Nowhere clear: the free line's spot, pulled in.
        Transform.Position = from + dir * MathF.Max(used, 0);
        Transform.LookAt(look);
        LastPlacement = CameraPlacement.Cramped;
    }

    private static readonly (float X, float Y)[] Nudges = { (0, 0), (0.25f, 0), (-0.25f, 0), (0, -0.2f), (0, 0.2f), (0.45f, 0), (-0.45f, 0) };

    private static readonly float[] RingTurns = { 0, 35, -35, 70, -70, 105, -105, 140, -140, 180 };
    private static readonly float[] RingReach = { 3.5f, 2.2f, 1.4f, 0.5f };
    private static readonly float[] RingRise = { 1.2f, 0.5f, 2.2f, 3.2f };

    private bool Clear(Vector3 at, Vector3 look, Vector3 dogCentre)
    {
        if (Vector3.Distance(at, dogCentre) < DogClearance) return false;
        Transform.Position = at;
        Transform.LookAt(look);
        var lens = _lens ??= GameObject.GetComponent<Camera>();
        if (lens is null) return true;
        var box = ViewObstacles.NearBox(lens, _aspect);
        // A little larger than the near plane, for what moves after the camera has placed itself.
        box = box with { X = box.X * 2, Y = box.Y * 2, Z = box.Z * 2 };
        return !_obstacles!.Overlaps(box);
    }

    /// <summary>
    /// Whether what the line hit there is something overhead with room under it (a canopy, a wing, a tail), not
    /// a wall: well above the dog, with open air beneath it.
    /// </summary>
    private bool Overhead(Vector3 from, Vector3 hit)
    {
        // Half a unit under the surface hit, on toward where the line was going: open under a roof, a wall below a wall.
        var flat = hit - from;
        flat.Y = 0;
        if (flat.LengthSquared() < 1e-6f) return false;
        flat = Vector3.Normalize(flat);
        var under = hit - flat * 0.05f - Vector3.UnitY * 0.5f;
        if (under.Y < from.Y + 0.1f) return false;
        return !_obstacles!.Cast(under, under + flat * 0.6f, out _);
    }

    /// <summary>Whether something lies on the line (and a margin beyond it); the first point hit.</summary>
    private bool Blocked(Vector3 from, Vector3 to, out Vector3 hit)
    {
        hit = to;
        var line = to - from;
        var length = line.Length();
        if (length < 1e-4f) return false;
        var dir = line / length;
        if (!_obstacles!.Cast(from, from + dir * (length + wallMargin), out var d)) return false;
        hit = from + dir * d;
        return true;
    }

    private static Vector3 DogCentre(ViewObstacles o, Vector3 fallback) =>
        o.IgnoredBounds(out var min, out var max) ? (min + max) / 2 : fallback;

    private static GameObject Root(GameObject go)
    {
        while (go.Parent is not null) go = go.Parent;
        return go;
    }
}

/// <summary>How the follow camera found its spot.</summary>
public enum CameraPlacement
{
    /// <summary>On its line from the dog (lowered under something overhead, or pulled in short of a wall).</summary>
    OnLine,
    /// <summary>No room on the line: the first clear spot round the dog.</summary>
    RoundTheDog,
    /// <summary>Nowhere clear: pulled in on its line regardless.</summary>
    Cramped,
}




