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
        _upright = false;
        _axisX = _axisZ = default;
        _halfX = _halfZ = 0;
        if (shape.IsBox)
        {
            var ey = shape.Y.Length();
            var ex = shape.X.Length();
            var ez = shape.Z.Length();
            if (ey > 1e-6f && ex > 1e-6f && ez > 1e-6f && MathF.Abs(shape.Y.Y) / ey > 0.99999f)
            {
                _upright = true;
                _axisX = new Vector2(shape.X.X, shape.X.Z) / ex;
                _axisZ = new Vector2(shape.Z.X, shape.Z.Z) / ez;
                _halfX = ex;
                _halfZ = ez;
            }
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

    /// <summary>
    /// How far along a ray (a unit direction) it first meets the shape within <paramref name="maxDistance"/>: 0 from
    /// inside, -1 for a miss. The same test as <see cref="PhysicsQueries.Raycast"/>, on the frozen shape.
    /// </summary>
    public float Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var t = _shape.IsBox ? PhysicsQueries.RayBox(origin, direction, _shape) : PhysicsQueries.RayRound(origin, direction, maxDistance, _shape);
        return t >= 0 && t <= maxDistance ? t : -1;
    }

    /// <summary>True if an upright or slanted capsule (core segment a–b, radius r) overlaps this shape.</summary>
    public bool OverlapsCapsule(Vector3 a, Vector3 b, float radius)
    {
        if (_upright && a.X == b.X && a.Z == b.Z) return UprightOverlap(a, b, radius);
        return WorldShape.Overlap(_shape, WorldShape.Capsule(a, b, radius));
    }

    // A box turned only about the vertical: a vertical capsule meets it exactly when, at the capsule's horizontal
    // distance d from the box's footprint, the capsule's height reach (r² − d² at its ends) meets the box's heights.
    private readonly bool _upright;
    private readonly Vector2 _axisX, _axisZ;
    private readonly float _halfX, _halfZ;

    private bool UprightOverlap(Vector3 a, Vector3 b, float r)
    {
        var dx = a.X - _shape.A.X;
        var dz = a.Z - _shape.A.Z;
        var px = MathF.Abs(dx * _axisX.X + dz * _axisX.Y) - _halfX;
        var pz = MathF.Abs(dx * _axisZ.X + dz * _axisZ.Y) - _halfZ;
        var d2 = MathF.Max(px, 0) * MathF.Max(px, 0) + MathF.Max(pz, 0) * MathF.Max(pz, 0);
        if (d2 > r * r) return false;
        var reach = MathF.Sqrt(r * r - d2);
        var low = MathF.Min(a.Y, b.Y) - reach;
        var high = MathF.Max(a.Y, b.Y) + reach;
        return low <= Max.Y && high >= Min.Y;
    }

    /// <summary>
    /// The same collider frozen in the same place, bit for bit: a planner built from one list of these answers exactly
    /// as one built from the other would.
    /// </summary>
    public bool SameAs(in SolidShape other)
    {
        if (!ReferenceEquals(Source, other.Source) || _shape.IsBox != other._shape.IsBox) return false;
        return Same(_shape.A, other._shape.A) && Same(_shape.B, other._shape.B) && Bits(_shape.Radius) == Bits(other._shape.Radius)
            && Same(_shape.X, other._shape.X) && Same(_shape.Y, other._shape.Y) && Same(_shape.Z, other._shape.Z);
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    private static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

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
