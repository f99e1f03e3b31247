using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A collider as it stands in the world: an upright capsule's core segment and radius, or an oriented box with its half axes.</summary>
internal readonly struct WorldShape
{
    public readonly bool IsBox;
    public readonly Vector3 A, B;      // capsule segment, or box centre in A
    public readonly float Radius;
    public readonly Vector3 X, Y, Z;   // box half axes

    private WorldShape(bool isBox, Vector3 a, Vector3 b, float r, Vector3 x, Vector3 y, Vector3 z)
    {
        IsBox = isBox; A = a; B = b; Radius = r; X = x; Y = y; Z = z;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r) => new(false, a, b, r, default, default, default);

    /// <summary>World-space bounding box, a hair larger so touching shapes are never told apart by it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var pad = new Vector3(1e-4f);
        if (IsBox)
        {
            var half = Vector3.Abs(X) + Vector3.Abs(Y) + Vector3.Abs(Z) + pad;
            return (A - half, A + half);
        }
        var r = new Vector3(Radius) + pad;
        return (Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
    }
    public static WorldShape Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z) => new(true, c, c, 0, x, y, z);

    public static bool Overlap(in WorldShape p, in WorldShape q)
    {
        if (!p.IsBox && !q.IsBox)
        {
            var d = SegmentDistanceSq(p.A, p.B, q.A, q.B);
            var r = p.Radius + q.Radius;
            return d <= r * r;
        }
        if (p.IsBox && q.IsBox) return BoxesOverlap(p, q);
        var box = p.IsBox ? p : q;
        var cap = p.IsBox ? q : p;
        return SegmentBoxDistanceSq(cap.A, cap.B, box) <= cap.Radius * cap.Radius;
    }

    private static float SegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        ClosestOnSegments(p1, q1, p2, q2, out var c1, out var c2);
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2.</summary>
    internal static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f) { s = 0; t = 0; }
        else if (a <= 1e-9f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-9f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in WorldShape box)
    {
        // The segment in the box's own frame, where the box is its half sizes round the origin.
        var e = new Vector3(box.X.Length(), box.Y.Length(), box.Z.Length());
        var la = Local(a - box.A, box, e);
        var lb = Local(b - box.A, box, e);
        return OutsideSq(Vector3.Lerp(la, lb, NearestOnSegment(la, lb, e)), e);
    }

    private static Vector3 Local(Vector3 d, in WorldShape box, Vector3 e) =>
        new(Along(d, box.X, e.X), Along(d, box.Y, e.Y), Along(d, box.Z, e.Z));

    private static float Along(Vector3 d, Vector3 halfAxis, float length) => length < 1e-9f ? 0 : Vector3.Dot(d, halfAxis) / length;

    /// <summary>
    /// Where on the segment la to lb (0 to 1) lies the point nearest the box of half sizes <paramref name="extents"/>
    /// round the origin. Distance to a convex set is convex along a segment, so a ternary search finds it.
    /// </summary>
    internal static float NearestOnSegment(Vector3 la, Vector3 lb, Vector3 extents)
    {
        float lo = 0, hi = 1;
        for (var i = 0; i < 32; i++)
        {
            var m1 = lo + (hi - lo) / 3;
            var m2 = hi - (hi - lo) / 3;
            if (OutsideSq(Vector3.Lerp(la, lb, m1), extents) <= OutsideSq(Vector3.Lerp(la, lb, m2), extents)) hi = m2;
            else lo = m1;
        }
        return (lo + hi) / 2;
    }

    /// <summary>Squared distance from p to the box of half sizes <paramref name="e"/> round the origin (0 inside).</summary>
    internal static float OutsideSq(Vector3 p, Vector3 e)
    {
        var x = MathF.Max(MathF.Abs(p.X) - e.X, 0);
        var y = MathF.Max(MathF.Abs(p.Y) - e.Y, 0);
        var z = MathF.Max(MathF.Abs(p.Z) - e.Z, 0);
        return x * x + y * y + z * z;
    }

    private static bool BoxesOverlap(in WorldShape p, in WorldShape q)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = p.X; axes[1] = p.Y; axes[2] = p.Z; axes[3] = q.X; axes[4] = q.Y; axes[5] = q.Z;
        var n = 6;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                axes[n++] = Vector3.Cross(i == 0 ? p.X : i == 1 ? p.Y : p.Z, j == 0 ? q.X : j == 1 ? q.Y : q.Z);
        var t = q.A - p.A;
        for (var i = 0; i < n; i++)
        {
            var ax = axes[i];
            if (ax.LengthSquared() < 1e-10f) continue;
            ax = Vector3.Normalize(ax);
            var rp = MathF.Abs(Vector3.Dot(p.X, ax)) + MathF.Abs(Vector3.Dot(p.Y, ax)) + MathF.Abs(Vector3.Dot(p.Z, ax));
            var rq = MathF.Abs(Vector3.Dot(q.X, ax)) + MathF.Abs(Vector3.Dot(q.Y, ax)) + MathF.Abs(Vector3.Dot(q.Z, ax));
            if (MathF.Abs(Vector3.Dot(t, ax)) > rp + rq) return false;
        }
        return true;
    }
}
