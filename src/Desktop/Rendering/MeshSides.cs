using System.Numerics;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Finds out whether a mesh can be drawn from one side only. The world is lit on both sides so open shapes
/// and mirrored parts never look inside-out, but on the software renderer every far-side triangle of a solid
/// still costs its pixels. A mesh made only of closed shells (every edge shared by exactly two triangles
/// running it in opposite directions) shows nothing but the outside of each shell, so its inside faces may be
/// skipped. Shells that are wound inside out (built under a mirroring matrix, or wound the other way by
/// their builder) are turned: their triangles reversed and their normals negated, which leaves the lit
/// colour of every visible face exactly as it was. A mesh with any open part stays two-sided.
/// </summary>
internal static class MeshSides
{
    // Corners closer than this are the same corner (seams computed twice by sin/cos rarely match bit for bit).
    private const float Weld = 1e-4f;

    /// <summary>
    /// True when every part is a closed shell; then the indices (and normals, where a shell was turned) are
    /// rewritten in place so every shell is wound outward, as <see cref="OutwardVolume"/> measures.
    /// </summary>
    public static bool TryOrient(ReadOnlySpan<Vector3> positions, Span<Vector3> normals, Span<ushort> indices)
    {
        var triangles = indices.Length / 3;
        if (triangles == 0 || positions.Length == 0) return false;
        var corner = new int[positions.Length];
        var corners = new Dictionary<(int, int, int), int>();
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var key = ((int)MathF.Round(p.X / Weld), (int)MathF.Round(p.Y / Weld), (int)MathF.Round(p.Z / Weld));
            if (!corners.TryGetValue(key, out var id)) corners.Add(key, id = corners.Count);
            corner[i] = id;
        }

        var edges = new HashSet<long>();
        var parent = new int[corners.Count];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        for (var t = 0; t < triangles; t++)
        {
            int a = corner[indices[3 * t]], b = corner[indices[3 * t + 1]], c = corner[indices[3 * t + 2]];
            if (a == b || b == c || a == c) return false;
            if (!edges.Add(Edge(a, b)) || !edges.Add(Edge(b, c)) || !edges.Add(Edge(c, a))) return false;
            Union(parent, a, b);
            Union(parent, a, c);
        }
        foreach (var e in edges)
            if (!edges.Contains(Edge((int)(e >> 32), (int)(e & 0xFFFFFFFF)))) return false;

        // Each shell's signed volume says which way it is wound.
        var volume = new Dictionary<int, double>();
        for (var t = 0; t < triangles; t++)
        {
            var shell = Find(parent, corner[indices[3 * t]]);
            volume[shell] = volume.GetValueOrDefault(shell) + Signed(positions[indices[3 * t]], positions[indices[3 * t + 1]], positions[indices[3 * t + 2]]);
        }
        foreach (var v in volume.Values)
            if (Math.Abs(v) < 1e-9) return false;

        // A vertex used by a turned and an unturned shell cannot have its normal both ways.
        var turnedVertex = new sbyte[positions.Length];
        for (var t = 0; t < triangles; t++)
        {
            sbyte turn = volume[Find(parent, corner[indices[3 * t]])] < 0 ? (sbyte)1 : (sbyte)-1;
            for (var k = 0; k < 3; k++)
            {
                ref var seen = ref turnedVertex[indices[3 * t + k]];
                if (seen != 0 && seen != turn) return false;
                seen = turn;
            }
        }
        for (var t = 0; t < triangles; t++)
        {
            if (turnedVertex[indices[3 * t]] != 1) continue;
            (indices[3 * t + 1], indices[3 * t + 2]) = (indices[3 * t + 2], indices[3 * t + 1]);
        }
        for (var i = 0; i < positions.Length && i < normals.Length; i++)
            if (turnedVertex[i] == 1) normals[i] = -normals[i];
        return true;
    }

    /// <summary>Six times the signed volume a triangle adds to its shell; positive for an outward-wound shell.</summary>
    public static double Signed(Vector3 a, Vector3 b, Vector3 c) => Vector3.Dot(a, Vector3.Cross(b, c));

    /// <summary>Six times the signed volume of a whole mesh (positive: wound outward).</summary>
    public static double OutwardVolume(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        double v = 0;
        for (var t = 0; t + 2 < indices.Length; t += 3) v += Signed(positions[indices[t]], positions[indices[t + 1]], positions[indices[t + 2]]);
        return v;
    }

    private static long Edge(int from, int to) => ((long)to << 32) | (uint)from;

    private static int Find(int[] parent, int x)
    {
        while (parent[x] != x) x = parent[x] = parent[parent[x]];
        return x;
    }

    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b) parent[a] = b;
    }
}
