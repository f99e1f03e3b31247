using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Which sides of the capsule touched something during the last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A capsule moved by code with collision: it slides along the solid (non-trigger) colliders of the scene
/// and stands on the ground plane. It is also a capsule collider, so it takes part in trigger tests.
/// <see cref="Collider.Center"/> is local and scaled: moving it moves the capsule, not the object.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    /// <summary>Normals steeper than this (y component) count as floor or ceiling; the rest as walls.</summary>
    private const float FloorNormalY = 0.7f;
    private const float PushEpsilon = 1e-4f;
    private const int MaxSubsteps = 256;
    private const int ResolvePasses = 4;

    private readonly List<Obstacle> _candidates = new();

    /// <summary>Height of the ground plane; <see cref="float.NegativeInfinity"/> for none.</summary>
    public float GroundHeight { get; set; }

    /// <summary>How close (world units) a surface below must be for the controller to count as standing on it.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Touching a floor after the last move (or resting within <see cref="SkinWidth"/> above one).</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>World displacement of the last move divided by that frame's game frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves the object by <paramref name="motion"/> (world units), stopping at and sliding along solid
    /// colliders and the ground plane. Long moves are cut into steps shorter than half the radius, so
    /// nothing is passed through at game speeds. An existing overlap (say after a centre change) is pushed out.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return CollisionFlags.None;
        var t = Transform;
        var start = t.Position;
        var shape = ToWorld();
        var offA = shape.A - start;
        var offB = shape.B - start;
        var r = MathF.Max(shape.Radius, 1e-4f);

        GatherObstacles(shape, motion, r);

        var pos = start;
        var flags = CollisionFlags.None;
        var remaining = motion;
        var maxStep = MathF.Max(r * 0.5f, motion.Length() / MaxSubsteps);
        // One resolve before moving clears an overlap the move did not cause (a centre change, a teleport).
        Resolve(ref pos, offA, offB, r, ref remaining, ref flags);
        for (var i = 0; i < MaxSubsteps + 1; i++)
        {
            var len = remaining.Length();
            if (len < 1e-7f) break;
            var step = len > maxStep ? remaining * (maxStep / len) : remaining;
            pos += step;
            remaining -= step;
            Resolve(ref pos, offA, offB, r, ref remaining, ref flags);
        }

        t.Position = pos;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0 || RestsOnSomething(pos, offA, offB, r);
        var dt = GameObject.Runtime?.Time.DeltaTimeF ?? 0;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Pushes the capsule out of the ground and every obstacle, a few passes so corners settle.</summary>
    private void Resolve(ref Vector3 pos, Vector3 offA, Vector3 offB, float r, ref Vector3 remaining, ref CollisionFlags flags)
    {
        for (var pass = 0; pass < ResolvePasses; pass++)
        {
            var any = false;
            var bottom = MathF.Min(pos.Y + offA.Y, pos.Y + offB.Y) - r;
            if (bottom < GroundHeight)
            {
                pos.Y += GroundHeight - bottom;
                Hit(Vector3.UnitY, ref remaining, ref flags);
                any = true;
            }
            for (var i = 0; i < _candidates.Count; i++)
            {
                if (!Penetration(_candidates[i], pos + offA, pos + offB, r, out var normal, out var depth)) continue;
                pos += normal * (depth + PushEpsilon);
                Hit(normal, ref remaining, ref flags);
                any = true;
            }
            if (!any) return;
        }
    }

    private static void Hit(Vector3 normal, ref Vector3 remaining, ref CollisionFlags flags)
    {
        // The rest of the move loses its part into the surface: that is the slide.
        var into = Vector3.Dot(remaining, normal);
        if (into < 0) remaining -= normal * into;
        flags |= normal.Y >= FloorNormalY ? CollisionFlags.Below : normal.Y <= -FloorNormalY ? CollisionFlags.Above : CollisionFlags.Sides;
    }

    private bool RestsOnSomething(Vector3 pos, Vector3 offA, Vector3 offB, float r)
    {
        var probe = pos - new Vector3(0, SkinWidth, 0);
        if (MathF.Min(probe.Y + offA.Y, probe.Y + offB.Y) - r <= GroundHeight) return true;
        for (var i = 0; i < _candidates.Count; i++)
            if (Penetration(_candidates[i], probe + offA, probe + offB, r, out var n, out _) && n.Y >= FloorNormalY) return true;
        return false;
    }

    /// <summary>The solid colliders near the swept capsule, as world shapes (they hold still during the move).</summary>
    private void GatherObstacles(in WorldShape self, Vector3 motion, float r)
    {
        _candidates.Clear();
        var runtime = GameObject.Runtime;
        if (runtime is null) return;
        var margin = r * 2 + SkinWidth + 0.1f;
        var lo = Vector3.Min(Vector3.Min(self.A, self.B), Vector3.Min(self.A + motion, self.B + motion)) - new Vector3(margin);
        var hi = Vector3.Max(Vector3.Max(self.A, self.B), Vector3.Max(self.A + motion, self.B + motion)) + new Vector3(margin);
        var all = runtime.Triggers.Registered;
        // Room for every collider once, and for as many again: walking into a crowded corner must not grow the list
        // mid-play, nor must the colliders that join later (each registers when first switched on, as the bag found
        // in a search does). Growing by doubling costs a new array of every obstacle each time.
        if (_candidates.Capacity < all.Count) _candidates.Capacity = 2 * all.Count;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || ReferenceEquals(c, this) || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // The kept bounds hold the exact ones with a hair to spare: what they leave out, the exact test would too.
            var shape = c.ToWorld(out var bounds);
            var (min, max) = bounds;
            if (max.X < lo.X || min.X > hi.X || max.Y < lo.Y || min.Y > hi.Y || max.Z < lo.Z || min.Z > hi.Z) continue;
            // What it belongs to is asked last, of the few colliders near the move.
            if (IsOwnHierarchy(c.GameObject)) continue;
            var o = Obstacle.From(shape);
            if (o.Max.X < lo.X || o.Min.X > hi.X || o.Max.Y < lo.Y || o.Min.Y > hi.Y || o.Max.Z < lo.Z || o.Min.Z > hi.Z) continue;
            _candidates.Add(o);
        }
    }

    /// <summary>Colliders on this object or below it move with it, so they never block it.</summary>
    private bool IsOwnHierarchy(GameObject go)
    {
        for (var p = go; p is not null; p = p.Parent)
            if (ReferenceEquals(p, GameObject)) return true;
        return false;
    }

    /// <summary>How far, and along which unit normal, the capsule (segment a–b, radius r) must move to leave the obstacle.</summary>
    private static bool Penetration(in Obstacle o, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        return o.IsBox ? BoxPenetration(o, a, b, r, out normal, out depth) : RoundPenetration(o, a, b, r, out normal, out depth);
    }

    private static bool RoundPenetration(in Obstacle o, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        WorldShape.ClosestOnSegments(a, b, o.A, o.B, out var p, out var q);
        var d = p - q;
        var distSq = d.LengthSquared();
        var reach = r + o.Radius;
        if (distSq >= reach * reach) { normal = default; depth = 0; return false; }
        var dist = MathF.Sqrt(distSq);
        if (dist > 1e-6f) normal = d / dist;
        else
        {
            // Core lines cross: leave sideways, away from the obstacle's middle.
            var away = (a + b) * 0.5f - (o.A + o.B) * 0.5f;
            away.Y = 0;
            normal = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitY;
        }
        depth = reach - dist;
        return true;
    }

    private static bool BoxPenetration(in Obstacle o, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        // The capsule's core segment in the box's own frame.
        var da = a - o.A;
        var db = b - o.A;
        var la = new Vector3(Vector3.Dot(da, o.U0), Vector3.Dot(da, o.U1), Vector3.Dot(da, o.U2));
        var lb = new Vector3(Vector3.Dot(db, o.U0), Vector3.Dot(db, o.U1), Vector3.Dot(db, o.U2));
        var e = o.Extents;

        var p = Vector3.Lerp(la, lb, WorldShape.NearestOnSegment(la, lb, e));
        var q = Vector3.Clamp(p, -e, e);
        var local = p - q;
        var distSq = local.LengthSquared();
        if (distSq >= r * r) { normal = default; depth = 0; return false; }
        if (distSq > 1e-10f)
        {
            var dist = MathF.Sqrt(distSq);
            local /= dist;
            normal = o.U0 * local.X + o.U1 * local.Y + o.U2 * local.Z;
            depth = r - dist;
            return true;
        }

        // The core segment itself is inside: leave through the face that needs the shortest push.
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        for (var axis = 0; axis < 3; axis++)
        {
            var u = axis == 0 ? o.U0 : axis == 1 ? o.U1 : o.U2;
            var ea = axis == 0 ? e.X : axis == 1 ? e.Y : e.Z;
            var pa = axis == 0 ? la.X : axis == 1 ? la.Y : la.Z;
            var pb = axis == 0 ? lb.X : axis == 1 ? lb.Y : lb.Z;
            var up = ea - (MathF.Min(pa, pb) - r);
            var down = MathF.Max(pa, pb) + r + ea;
            if (up < depth) { depth = up; normal = u; }
            if (down < depth) { depth = down; normal = -u; }
        }
        return true;
    }

    /// <summary>A solid collider in world space: a box (centre, unit axes, half extents) or a capsule or sphere (segment, radius).</summary>
    private readonly struct Obstacle
    {
        public readonly bool IsBox;
        public readonly Vector3 A, B;
        public readonly float Radius;
        public readonly Vector3 U0, U1, U2, Extents;
        public readonly Vector3 Min, Max;

        private Obstacle(bool isBox, Vector3 a, Vector3 b, float radius, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 extents, Vector3 min, Vector3 max)
        {
            IsBox = isBox; A = a; B = b; Radius = radius; U0 = u0; U1 = u1; U2 = u2; Extents = extents; Min = min; Max = max;
        }

        public static Obstacle From(in WorldShape w)
        {
            if (!w.IsBox)
            {
                var rr = new Vector3(w.Radius);
                return new Obstacle(false, w.A, w.B, w.Radius, default, default, default, default,
                    Vector3.Min(w.A, w.B) - rr, Vector3.Max(w.A, w.B) + rr);
            }
            float ex = w.X.Length(), ey = w.Y.Length(), ez = w.Z.Length();
            // A flat box (size 0 on an axis) still has a direction for that axis.
            var u0 = ex > 1e-9f ? w.X / ex : Vector3.UnitX;
            var u1 = ey > 1e-9f ? w.Y / ey : Vector3.UnitY;
            var u2 = ez > 1e-9f ? w.Z / ez : Vector3.UnitZ;
            if (ex <= 1e-9f && ey > 1e-9f && ez > 1e-9f) u0 = Vector3.Normalize(Vector3.Cross(u1, u2));
            if (ey <= 1e-9f && ex > 1e-9f && ez > 1e-9f) u1 = Vector3.Normalize(Vector3.Cross(u2, u0));
            if (ez <= 1e-9f && ex > 1e-9f && ey > 1e-9f) u2 = Vector3.Normalize(Vector3.Cross(u0, u1));
            var half = Vector3.Abs(w.X) + Vector3.Abs(w.Y) + Vector3.Abs(w.Z);
            return new Obstacle(true, w.A, w.A, 0, u0, u1, u2, new Vector3(ex, ey, ez), w.A - half, w.A + half);
        }
    }
}
