using System.Numerics;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Cuts a large mesh into cells of the ground plan, so the parts out of view or beyond the fog are never sent:
/// the software renderer pays for every triangle sent (vertex fetch, clipping, setup on the drawing thread),
/// and a merged mesh the size of the apron is almost always partly in view, so culling it whole removes nothing.
/// Each triangle goes to the cell that holds its middle; triangles wider than a cell (the ground's big planes)
/// go to a backdrop piece drawn after all cells, in their own order. A mesh with no closed shell at all (the
/// ground: planes and markings lying on each other) stays whole, so its layers keep the order they were built in.
/// </summary>
internal static class MeshCells
{
    /// <summary>Side of a cell on the ground, in world units.</summary>
    public const float CellSize = 40;

    /// <summary>A mesh whose bounding sphere is no wider than this stays whole.</summary>
    public const float SplitRadius = 30;

    /// <summary>One piece to upload: its triangles, whether they are all of closed shells (drawn one-sided), and whether it is backdrop.</summary>
    public readonly record struct Piece(ushort[] Indices, bool OneSided, bool Backdrop);

    /// <summary>
    /// The pieces of a mesh whose first <paramref name="closedTriangles"/> triangles are closed shells: one or two
    /// when it is small, else a closed and an open piece per occupied cell, then the backdrop pieces.
    /// </summary>
    public static List<Piece> Split(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, int closedTriangles)
    {
        var triangles = indices.Length / 3;
        var pieces = new List<Piece>();
        var (_, radius) = GpuCache.BoundingSphere(positions);
        if (radius <= SplitRadius || closedTriangles == 0)
        {
            if (closedTriangles > 0) pieces.Add(new Piece(indices[..(3 * closedTriangles)].ToArray(), true, false));
            if (closedTriangles < triangles) pieces.Add(new Piece(indices[(3 * closedTriangles)..(3 * triangles)].ToArray(), false, false));
            return pieces;
        }
        var cells = new SortedDictionary<(int X, int Z, int Open), List<ushort>>();
        List<ushort> bigClosed = new(), bigOpen = new();
        for (var t = 0; t < triangles; t++)
        {
            ushort i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
            Vector3 a = positions[i0], b = positions[i1], c = positions[i2];
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            var closed = t < closedTriangles;
            List<ushort> into;
            if (max.X - min.X > CellSize || max.Z - min.Z > CellSize) into = closed ? bigClosed : bigOpen;
            else
            {
                var mid = (min + max) / 2;
                var key = ((int)MathF.Floor(mid.X / CellSize), (int)MathF.Floor(mid.Z / CellSize), closed ? 0 : 1);
                if (!cells.TryGetValue(key, out into!)) cells.Add(key, into = new List<ushort>());
            }
            into.Add(i0);
            into.Add(i1);
            into.Add(i2);
        }
        foreach (var (key, list) in cells) pieces.Add(new Piece(list.ToArray(), key.Open == 0, false));
        if (bigClosed.Count > 0) pieces.Add(new Piece(bigClosed.ToArray(), true, true));
        if (bigOpen.Count > 0) pieces.Add(new Piece(bigOpen.ToArray(), false, true));
        return pieces;
    }
}
