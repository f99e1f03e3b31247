using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Triangle mesh data; the renderer uploads it once per version.</summary>
public sealed class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; }
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Per-vertex colours, multiplied with the material colour; empty for white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public ushort[] Indices { get; set; } = Array.Empty<ushort>();

    /// <summary>
    /// The solid pieces the mesh was built from, each the matrix that carries the unit box (-0.5 to 0.5) onto the
    /// piece's bounds in the mesh's space. A camera keeps out of these; flat quads and see-through pieces are not
    /// among them (the view passes a light beam or a chain-link panel).
    /// </summary>
    public Matrix4x4[] Parts { get; set; } = Array.Empty<Matrix4x4>();

    /// <summary>Bump after changing the data so the renderer uploads it again.</summary>
    public int Version { get; set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
