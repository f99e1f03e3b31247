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
        if (triangles == 0) return false;
        var copyN = normals.ToArray();
        var copyI = indices.ToArray();
        if (Orient(positions, copyN, copyI) != triangles) return false;
        copyN.CopyTo(normals);
        copyI.CopyTo(indices);
        return true;
    }

    /// <summary>
    /// Puts the triangles of closed shells first, each shell wound outward (a turned shell's normals negated),
    /// and returns how many there are; the rest (open surfaces, shells wound both ways, shapes lying exactly
    /// on top of each other) follow unchanged, to be drawn from both sides.
    /// </summary>
    public static int Orient(ReadOnlySpan<Vector3> positions, Span<Vector3> normals, Span<ushort> indices)
    {
        var triangles = indices.Length / 3;
        if (triangles == 0 || positions.Length == 0) return 0;
        var corner = new int[positions.Length];
        var corners = new Dictionary<(int, int, int), int>();
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var key = ((int)MathF.Round(p.X / Weld), (int)MathF.Round(p.Y / Weld), (int)MathF.Round(p.Z / Weld));
            if (!corners.TryGetValue(key, out var id)) corners.Add(key, id = corners.Count);
            corner[i] = id;
        }

        var parent = new int[corners.Count];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        var degenerate = new bool[triangles];
        for (var t = 0; t < triangles; t++)
        {
            int a = corner[indices[3 * t]], b = corner[indices[3 * t + 1]], c = corner[indices[3 * t + 2]];
            if (a == b || b == c || a == c) { degenerate[t] = true; continue; }
            Union(parent, a, b);
            Union(parent, a, c);
        }

        // A shell is bad when an edge runs the same way twice, or is not run back by a neighbour.
        var edges = new Dictionary<long, int>();
        for (var t = 0; t < triangles; t++)
        {
            if (degenerate[t]) continue;
            int a = corner[indices[3 * t]], b = corner[indices[3 * t + 1]], c = corner[indices[3 * t + 2]];
            Count(edges, Edge(a, b));
            Count(edges, Edge(b, c));
            Count(edges, Edge(c, a));
        }
        var bad = new HashSet<int>();
        foreach (var (e, count) in edges)
        {
            var from = (int)(e & 0xFFFFFFFF);
            if (count != 1 || edges.GetValueOrDefault(Edge((int)(e >> 32), from)) != 1) bad.Add(Find(parent, from));
        }

        var volume = new Dictionary<int, double>();
        for (var t = 0; t < triangles; t++)
        {
            if (degenerate[t]) continue;
            var shell = Find(parent, corner[indices[3 * t]]);
            volume[shell] = volume.GetValueOrDefault(shell) + Signed(positions[indices[3 * t]], positions[indices[3 * t + 1]], positions[indices[3 * t + 2]]);
        }
        foreach (var (shell, v) in volume)
            if (Math.Abs(v) < 1e-9) bad.Add(shell);

        // A vertex used by two shells (or by a degenerate triangle) cannot follow one shell's turn: both stay two-sided.
        var owner = new int[positions.Length];
        Array.Fill(owner, -1);
        for (var t = 0; t < triangles; t++)
        {
            var shell = degenerate[t] ? -2 : Find(parent, corner[indices[3 * t]]);
            for (var k = 0; k < 3; k++)
            {
                ref var o = ref owner[indices[3 * t + k]];
                if (o == -1) o = shell;
                else if (o != shell)
                {
                    if (o >= 0) bad.Add(o);
                    if (shell >= 0) bad.Add(shell);
                }
            }
        }

        var good = new List<ushort>(indices.Length);
        var rest = new List<ushort>();
        var turned = new bool[positions.Length];
        for (var t = 0; t < triangles; t++)
        {
            var shell = degenerate[t] ? -2 : Find(parent, corner[indices[3 * t]]);
            if (shell < 0 || bad.Contains(shell))
            {
                rest.Add(indices[3 * t]); rest.Add(indices[3 * t + 1]); rest.Add(indices[3 * t + 2]);
                continue;
            }
            if (volume[shell] >= 0)
            {
                good.Add(indices[3 * t]); good.Add(indices[3 * t + 1]); good.Add(indices[3 * t + 2]);
                continue;
            }
            good.Add(indices[3 * t]); good.Add(indices[3 * t + 2]); good.Add(indices[3 * t + 1]);
            for (var k = 0; k < 3; k++) turned[indices[3 * t + k]] = true;
        }
        for (var i = 0; i < positions.Length && i < normals.Length; i++)
            if (turned[i]) normals[i] = -normals[i];
        var n = 0;
        foreach (var ix in good) indices[n++] = ix;
        foreach (var ix in rest) indices[n++] = ix;
        return good.Count / 3;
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

    private static void Count(Dictionary<long, int> edges, long e) => edges[e] = edges.GetValueOrDefault(e) + 1;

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
