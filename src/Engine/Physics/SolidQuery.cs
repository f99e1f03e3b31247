using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>One solid (non-trigger) collider frozen in world space: a box or a capsule/sphere.</summary>
public readonly struct SolidShape
{
    private readonly WorldShape _shape;

    internal SolidShape(Collider source, in WorldShape shape)
    {
        Source = source;
        _shape = shape;
        if (shape.IsBox)
        {
            var half = Vector3.Abs(shape.X) + Vector3.Abs(shape.Y) + Vector3.Abs(shape.Z);
            Min = shape.A - half;
            Max = shape.A + half;
        }
        else
        {
            var rr = new Vector3(shape.Radius);
            Min = Vector3.Min(shape.A, shape.B) - rr;
            Max = Vector3.Max(shape.A, shape.B) + rr;
        }
    }

    public Collider Source { get; }
    public bool IsBox => _shape.IsBox;

    /// <summary>World bounding box.</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    /// <summary>True if an upright or slanted capsule (core segment a–b, radius r) overlaps this shape.</summary>
    public bool OverlapsCapsule(Vector3 a, Vector3 b, float radius) =>
        WorldShape.Overlap(_shape, WorldShape.Capsule(a, b, radius));

    /// <summary>True if the point lies inside (or on) this shape.</summary>
    public bool Contains(Vector3 point) => OverlapsCapsule(point, point, 0);

    /// <summary>
    /// The highest point where a vertical line at (x, z) coming down from <paramref name="fromY"/> meets the top of
    /// this box; boxes only (capsules and spheres are posts and people, never floors).
    /// </summary>
    public bool TopBelow(float x, float z, float fromY, out float y)
    {
        y = 0;
        if (!_shape.IsBox) return false;
        // The ray p(t) = (x, fromY - t, z) in the box's frame: a slab test per axis.
        var origin = new Vector3(x, fromY, z) - _shape.A;
        var dir = -Vector3.UnitY;
        float tMin = 0, tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var h = axis == 0 ? _shape.X : axis == 1 ? _shape.Y : _shape.Z;
            var len = h.Length();
            if (len < 1e-6f) return false;
            var u = h / len;
            var o = Vector3.Dot(origin, u);
            var d = Vector3.Dot(dir, u);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -len || o > len) return false;
                continue;
            }
            var t1 = (-len - o) / d;
            var t2 = (len - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        y = fromY - tMin;
        return true;
    }
}

/// <summary>
/// Questions about the solid colliders of the running scenes: the same colliders the character controller
/// stops at. For planners (a navigation grid) and checks (is the camera inside a wall).
/// </summary>
public static class SolidQuery
{
    /// <summary>Every active, switched-on solid collider, in world space now, except those <paramref name="skip"/> rejects.</summary>
    public static List<SolidShape> Snapshot(GameRuntime runtime, Func<Collider, bool>? skip = null)
    {
        var list = new List<SolidShape>();
        var all = runtime.Triggers.Registered;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (skip is not null && skip(c)) continue;
            list.Add(new SolidShape(c, c.ToWorld()));
        }
        return list;
    }

    /// <summary>The first solid collider that contains the point, or null.</summary>
    public static Collider? SolidAt(GameRuntime runtime, Vector3 point, Func<Collider, bool>? skip = null)
    {
        var all = runtime.Triggers.Registered;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (skip is not null && skip(c)) continue;
            var shape = new SolidShape(c, c.ToWorld());
            if (point.X < shape.Min.X || point.Y < shape.Min.Y || point.Z < shape.Min.Z) continue;
            if (point.X > shape.Max.X || point.Y > shape.Max.Y || point.Z > shape.Max.Z) continue;
            if (shape.Contains(point)) return c;
        }
        return null;
    }

    /// <summary>The world core segment and radius of a capsule collider (the character controller's shape).</summary>
    public static void CapsuleOf(CapsuleCollider capsule, out Vector3 a, out Vector3 b, out float radius)
    {
        var w = capsule.ToWorld();
        a = w.A;
        b = w.B;
        radius = w.Radius;
    }

    /// <summary>True if <paramref name="go"/> is <paramref name="root"/> or below it.</summary>
    public static bool IsUnder(GameObject go, GameObject root)
    {
        for (var p = go; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
