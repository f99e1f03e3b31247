using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Where a ray first met a solid collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>
/// Questions about the solid (non-trigger) colliders of the loaded scenes: is a point, a sphere or a box
/// blocked, and where does a ray first hit something. The character controller stops at these same
/// colliders, so a camera or a route planner that asks here sees the world the dog walks in.
/// </summary>
public sealed class PhysicsQueries
{
    private readonly GameRuntime _runtime;

    private PhysicsQueries(GameRuntime runtime) => _runtime = runtime;

    internal static readonly Func<GameRuntime, PhysicsQueries> Make = static runtime => new PhysicsQueries(runtime);

    /// <summary>The solid colliders that are active now, in registration order.</summary>
    public void SolidColliders(List<Collider> into)
    {
        into.Clear();
        var all = _runtime.Triggers.Registered;
        for (var i = 0; i < all.Count; i++)
            if (IsSolid(all[i], null)) into.Add(all[i]);
    }

    /// <summary>World-space bounding box of a collider, as it stands now.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(Collider c)
    {
        var w = c.ToWorld();
        if (w.IsBox)
        {
            var half = Vector3.Abs(w.X) + Vector3.Abs(w.Y) + Vector3.Abs(w.Z);
            return (w.A - half, w.A + half);
        }
        var r = new Vector3(w.Radius);
        return (Vector3.Min(w.A, w.B) - r, Vector3.Max(w.A, w.B) + r);
    }

    /// <summary>Whether the point lies inside (or on) a solid collider.</summary>
    public bool IsPointBlocked(Vector3 point, GameObject? ignore = null) => CheckSphere(point, 0, ignore);

    /// <summary>Whether a sphere overlaps a solid collider; colliders on <paramref name="ignore"/> or below it do not count.</summary>
    public bool CheckSphere(Vector3 centre, float radius, GameObject? ignore = null)
    {
        var probe = WorldShape.Capsule(centre, centre, MathF.Max(radius, 0));
        return AnyOverlap(probe, ignore);
    }

    /// <summary>Whether a box (centre, half extents, turned by <paramref name="yaw"/> degrees about up) overlaps a solid collider.</summary>
    public bool CheckBox(Vector3 centre, Vector3 halfExtents, float yaw = 0, GameObject? ignore = null)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * EngineMath.Deg2Rad);
        var probe = WorldShape.Box(centre,
            Vector3.TransformNormal(new Vector3(halfExtents.X, 0, 0), rot),
            new Vector3(0, halfExtents.Y, 0),
            Vector3.TransformNormal(new Vector3(0, 0, halfExtents.Z), rot));
        return AnyOverlap(probe, ignore);
    }

    /// <summary>
    /// Whether a box turned any way overlaps a solid collider; with <paramref name="sight"/> only the colliders that
    /// stop a line of sight count. The names of those it overlaps go into <paramref name="names"/> when given.
    /// </summary>
    public bool CheckBox(in OrientedBox box, GameObject? ignore = null, bool sight = false, List<string>? names = null)
    {
        var probe = box.Shape;
        var (lo, hi) = probe.Bounds();
        var found = false;
        var all = _runtime.Triggers.Registered;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!IsSolid(c, ignore) || (sight && !c.BlocksView)) continue;
            var w = c.ToWorld(out var bounds);
            var (min, max) = bounds;
            if (min.X > hi.X || lo.X > max.X || min.Y > hi.Y || lo.Y > max.Y || min.Z > hi.Z || lo.Z > max.Z) continue;
            if (!WorldShape.Overlap(probe, w)) continue;
            if (names is null) return true;
            names.Add(c.GameObject.Name);
            found = true;
        }
        return found;
    }

    private bool AnyOverlap(in WorldShape probe, GameObject? ignore)
    {
        var (lo, hi) = probe.Bounds();
        var all = _runtime.Triggers.Registered;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!IsSolid(c, ignore)) continue;
            var w = c.ToWorld(out var bounds);
            var (min, max) = bounds;
            if (min.X > hi.X || lo.X > max.X || min.Y > hi.Y || lo.Y > max.Y || min.Z > hi.Z || lo.Z > max.Z) continue;
            if (WorldShape.Overlap(probe, w)) return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/>. A ray that starts inside
    /// a collider hits it at distance 0. A line of sight (<paramref name="sight"/>) passes the colliders that
    /// do not block the view.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, GameObject? ignore = null, bool sight = false)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0) return false;
        var dir = direction / len;
        var best = float.MaxValue;
        Collider? bestCollider = null;
        // Only a collider whose box meets the segment's box can be hit; the margin is far beyond any rounding of
        // the exact tests, so those the box test turns away would have missed anyway.
        var lo = new Vector3(float.NegativeInfinity);
        var hi = new Vector3(float.PositiveInfinity);
        if (float.IsFinite(maxDistance))
        {
            var end = origin + dir * maxDistance;
            lo = Vector3.Min(origin, end) - new Vector3(RayBoxMargin);
            hi = Vector3.Max(origin, end) + new Vector3(RayBoxMargin);
        }
        var all = _runtime.Triggers.Registered;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!IsSolid(c, null) || (sight && !c.BlocksView)) continue;
            var w = c.ToWorld(out var bounds);
            var (min, max) = bounds;
            if (min.X > hi.X || lo.X > max.X || min.Y > hi.Y || lo.Y > max.Y || min.Z > hi.Z || lo.Z > max.Z) continue;
            // What it belongs to is asked last, of the few colliders near the ray.
            if (ignore is not null && Under(c.GameObject, ignore)) continue;
            var t = w.IsBox ? RayBox(origin, dir, w) : RayRound(origin, dir, maxDistance, w);
            if (t < 0 || t > maxDistance || t >= best) continue;
            best = t;
            bestCollider = c;
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit(bestCollider, origin + dir * best, best);
        return true;
    }

    private const float RayBoxMargin = 0.05f;

    private static bool IsSolid(Collider c, GameObject? ignore)
    {
        if (c.IsTrigger || c.IsDestroyed || !c.IsActiveAndEnabled) return false;
        return ignore is null || !Under(c.GameObject, ignore);
    }

    private static bool Under(GameObject go, GameObject root)
    {
        for (var p = go; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>Slab test in the box's own frame; the entry distance, 0 from inside, −1 for a miss.</summary>
    internal static float RayBox(Vector3 origin, Vector3 dir, in WorldShape box)
    {
        var d = origin - box.A;
        float tMin = 0, tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var half = axis == 0 ? box.X : axis == 1 ? box.Y : box.Z;
            var e = half.Length();
            var u = e > 1e-9f ? half / e : Vector3.Zero;
            var o = Vector3.Dot(d, u);
            var v = Vector3.Dot(dir, u);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(o) > e) return -1;
                continue;
            }
            var t1 = (-e - o) / v;
            var t2 = (e - o) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return -1;
        }
        return tMin;
    }

    /// <summary>
    /// Capsules and spheres: the distance from the ray to the core segment is convex along the ray, so a ternary
    /// search finds its nearest point and a bisection before it the first point within the radius.
    /// </summary>
    internal static float RayRound(Vector3 origin, Vector3 dir, float maxDistance, in WorldShape w)
    {
        var end = origin + dir * maxDistance;
        WorldShape.ClosestOnSegments(origin, end, w.A, w.B, out var p, out var q);
        var r2 = w.Radius * w.Radius;
        if ((p - q).LengthSquared() > r2) return -1;
        var tNear = Vector3.Distance(origin, p);
        if (DistSq(origin, w) <= r2) return 0;
        float lo = 0, hi = tNear;
        for (var i = 0; i < 32; i++)
        {
            var mid = (lo + hi) / 2;
            if (DistSq(origin + dir * mid, w) <= r2) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    private static float DistSq(Vector3 point, in WorldShape w)
    {
        WorldShape.ClosestOnSegments(point, point, w.A, w.B, out var p, out var q);
        return (p - q).LengthSquared();
    }
}

/// <summary>The runtime's physics: queries about the solid world and the trigger contacts, plugged in on first use.</summary>
public static class PhysicsRuntime
{
    extension(GameRuntime runtime)
    {
        /// <summary>Point, box and ray questions about the solid colliders (the world the dog walks in).</summary>
        public PhysicsQueries Physics => runtime.Plugged(PhysicsQueries.Make);

        internal TriggerSystem Triggers => runtime.Plugged(TriggerSystem.Make);
    }
}
