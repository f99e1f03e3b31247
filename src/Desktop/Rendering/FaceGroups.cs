using System.Numerics;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// The faces of closed shells sorted by the way they face. The world is built of boxes: most faces point straight
/// along an axis, and all the faces that point one way (+x, say) are turned away from a camera that stands behind
/// the plane of the rearmost of them. The software renderer fetches, transforms and sets up every triangle it is
/// sent before it finds it turned away, so a group wholly turned away is not sent: the undersides of everything
/// standing on the ground (the camera is above them), the far sides of the vans and seats. Only groups of one-sided
/// pieces; faces at a slant are drawn always.
/// </summary>
internal static class FaceGroups
{
    /// <summary>
    /// Pieces with fewer triangles are sent in one range, from the first group that may face the camera to the last
    /// (see <see cref="Span"/>), never in several: a draw call costs about as much as the triangles it would save.
    /// </summary>
    public const int MinTriangles = 150;

    // A face counts as facing along an axis when its other components are below this; the plane test allows for it.
    private const float Straight = 1e-4f;
    private const float Slack = 0.1f;

    /// <summary>Axes: 0 +x, 1 −x, 2 +y, 3 −y, 4 +z, 5 −z; 6 faces at a slant.</summary>
    public const int Slanted = 6;

    /// <summary>A run of a piece's indices: faces along one axis, and the plane behind which they are all turned away.</summary>
    public readonly record struct Group(int Start, int Count, int Axis, float Plane);

    // Undersides first and slanted faces in the middle, so the groups usually drawn lie next to each other.
    private static readonly int[] Order = { 3, 1, 5, Slanted, 2, 0, 4 };

    /// <summary>Sorts the triangles of a one-sided piece into groups (in place) and returns them, or null when they all face one way.</summary>
    public static Group[]? Sort(ReadOnlySpan<Vector3> positions, ushort[] indices)
    {
        var triangles = indices.Length / 3;
        if (triangles < 2) return null;
        var axisOf = new int[triangles];
        var plane = new float[7];
        for (var a = 0; a < 6; a++) plane[a] = a % 2 == 0 ? float.MaxValue : float.MinValue;
        for (var t = 0; t < triangles; t++)
        {
            Vector3 p0 = positions[indices[3 * t]], p1 = positions[indices[3 * t + 1]], p2 = positions[indices[3 * t + 2]];
            var axis = AxisOf(Vector3.Cross(p1 - p0, p2 - p0));
            axisOf[t] = axis;
            if (axis == Slanted) continue;
            var k = axis / 2;
            var lo = MathF.Min(Component(p0, k), MathF.Min(Component(p1, k), Component(p2, k)));
            var hi = MathF.Max(Component(p0, k), MathF.Max(Component(p1, k), Component(p2, k)));
            plane[axis] = axis % 2 == 0 ? MathF.Min(plane[axis], lo) : MathF.Max(plane[axis], hi);
        }
        var sorted = new ushort[indices.Length];
        var groups = new List<Group>();
        var n = 0;
        foreach (var axis in Order)
        {
            var start = n;
            for (var t = 0; t < triangles; t++)
            {
                if (axisOf[t] != axis) continue;
                sorted[n++] = indices[3 * t];
                sorted[n++] = indices[3 * t + 1];
                sorted[n++] = indices[3 * t + 2];
            }
            if (n > start) groups.Add(new Group(start, n - start, axis, plane[axis]));
        }
        if (groups.Count < 2) return null;
        sorted.CopyTo(indices, 0);
        return groups.ToArray();
    }

    /// <summary>
    /// The one range of indices from the first group that may face a camera at that point (in the piece's own space)
    /// to the last: the groups turned away at either end are left out, those between them sent all the same. The
    /// order puts the undersides first and the +x and +z faces last, so from above, seen from the +x or −z side, every
    /// group turned away lies at an end. False when none may face it.
    /// </summary>
    public static bool Span(Group[] groups, Vector3 cam, out int start, out int count)
    {
        int first = -1, last = -1;
        for (var g = 0; g < groups.Length; g++)
        {
            if (TurnedAway(groups[g], cam)) continue;
            if (first < 0) first = g;
            last = g;
        }
        if (first < 0)
        {
            start = count = 0;
            return false;
        }
        start = groups[first].Start;
        count = groups[last].Start + groups[last].Count - start;
        return true;
    }

    /// <summary>Whether every face of the group is turned away from a camera at that point (in the piece's own space).</summary>
    public static bool TurnedAway(in Group g, Vector3 cam) => g.Axis switch
    {
        0 => cam.X < g.Plane - Slack,
        1 => cam.X > g.Plane + Slack,
        2 => cam.Y < g.Plane - Slack,
        3 => cam.Y > g.Plane + Slack,
        4 => cam.Z < g.Plane - Slack,
        5 => cam.Z > g.Plane + Slack,
        _ => false,
    };

    private static int AxisOf(Vector3 n)
    {
        var length = n.Length();
        if (length < 1e-12f) return Slanted;
        n /= length;
        if (MathF.Abs(n.Y) < Straight && MathF.Abs(n.Z) < Straight) return n.X > 0 ? 0 : 1;
        if (MathF.Abs(n.X) < Straight && MathF.Abs(n.Z) < Straight) return n.Y > 0 ? 2 : 3;
        if (MathF.Abs(n.X) < Straight && MathF.Abs(n.Y) < Straight) return n.Z > 0 ? 4 : 5;
        return Slanted;
    }

    private static float Component(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;
}
