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
        var t = PhysicsQueries.RayBox(new Vector3(x, fromY, z), -Vector3.UnitY, _shape);
        if (t < 0) return false;
        y = fromY - t;
        return true;
    }
}

/// <summary>The solid colliders frozen as <see cref="SolidShape"/>s, for planners that ask many questions of a still world.</summary>
public static class SolidQuery
{
    /// <summary>Every solid collider of <see cref="PhysicsQueries.SolidColliders"/> in world space now, except those <paramref name="skip"/> rejects.</summary>
    public static List<SolidShape> Snapshot(GameRuntime runtime, Func<Collider, bool>? skip = null)
    {
        var colliders = new List<Collider>();
        runtime.Physics.SolidColliders(colliders);
        var list = new List<SolidShape>(colliders.Count);
        foreach (var c in colliders)
            if (skip is null || !skip(c)) list.Add(new SolidShape(c, c.ToWorld()));
        return list;
    }

    /// <summary>The world core segment and radius of a capsule collider (the character controller's shape).</summary>
    public static void CapsuleOf(CapsuleCollider capsule, out Vector3 a, out Vector3 b, out float radius)
    {
        var w = capsule.ToWorld();
        a = w.A;
        b = w.B;
        radius = w.Radius;
    }
}
