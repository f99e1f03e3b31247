using System.Numerics;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>A growable dynamic mesh of shadow discs in world space; only the used part is drawn.</summary>
internal sealed unsafe class BlobBatch : IDisposable
{
    // The rim fades to nothing, so a dozen sides read as round.
    private const int Segments = 12;
    public const int VerticesPerBlob = 1 + 2 * Segments;
    public const int TrianglesPerBlob = 3 * Segments;
    private const int Chunk = 64;
    private static readonly Vector2[] Ring = MakeRing();

    private R.Mesh _mesh;
    private bool _uploaded;
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Engine.Color[] _colors = Array.Empty<Engine.Color>();

    public int Capacity { get; private set; }

    private static Vector2[] MakeRing()
    {
        var ring = new Vector2[Segments];
        for (var s = 0; s < Segments; s++)
        {
            var a = MathF.Tau * s / Segments;
            ring[s] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    public void Grow()
    {
        var capacity = Capacity + Chunk;
        if (capacity * VerticesPerBlob > ushort.MaxValue) return;
        if (_uploaded) R.Raylib.UnloadMesh(_mesh);
        Array.Resize(ref _positions, capacity * VerticesPerBlob);
        Array.Resize(ref _colors, capacity * VerticesPerBlob);
        _mesh = new R.Mesh(capacity * VerticesPerBlob, capacity * TrianglesPerBlob);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        _mesh.NormalsAs<Vector3>().Fill(Vector3.UnitY);
        _mesh.TexCoordsAs<Vector2>().Clear();
        var ix = _mesh.IndicesAs<ushort>();
        var k = 0;
        for (var b = 0; b < capacity; b++)
        {
            var o = b * VerticesPerBlob;
            for (var s = 0; s < Segments; s++)
            {
                var s1 = (s + 1) % Segments;
                ix[k++] = (ushort)o; ix[k++] = (ushort)(o + 1 + s); ix[k++] = (ushort)(o + 1 + s1);
                ix[k++] = (ushort)(o + 1 + s); ix[k++] = (ushort)(o + 1 + Segments + s); ix[k++] = (ushort)(o + 1 + Segments + s1);
                ix[k++] = (ushort)(o + 1 + s); ix[k++] = (ushort)(o + 1 + Segments + s1); ix[k++] = (ushort)(o + 1 + s1);
            }
        }
        R.Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
        Capacity = capacity;
    }

    /// <summary>Centre dark, an inner ring a little lighter, the rim clear.</summary>
    public void Write(int slot, Vector3 centre, float radius, float fade)
    {
        if (slot >= Capacity) return;
        var o = slot * VerticesPerBlob;
        _positions[o] = centre;
        _colors[o] = new Engine.Color(0, 0, 0, (byte)(110 * fade));
        var inner = new Engine.Color(0, 0, 0, (byte)(80 * fade));
        var rim = new Engine.Color(0, 0, 0, 0);
        for (var s = 0; s < Segments; s++)
        {
            var d = Ring[s];
            _positions[o + 1 + s] = centre + new Vector3(d.X, 0, d.Y) * (0.6f * radius);
            _colors[o + 1 + s] = inner;
            _positions[o + 1 + Segments + s] = centre + new Vector3(d.X, 0, d.Y) * radius;
            _colors[o + 1 + Segments + s] = rim;
        }
    }

    /// <summary>
    /// Writes a dark soft disc on the ground (y = 0) under every renderer with a blob shadow, smaller and fainter
    /// the higher it is; returns how many were written (none for what is below the ground).
    /// </summary>
    public int Collect(IReadOnlyList<RendererState> renderers, in ViewVolume view)
    {
        var count = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.BlobRadius <= 0) continue;
            var p = r.World.Translation;
            if (p.Y < -0.5f) continue;
            var height = MathF.Max(0, p.Y);
            var fade = 1 - Math.Clamp(height / 4f, 0, 0.8f);
            var radius = r.BlobRadius * (1 - 0.1f * Math.Clamp(height, 0, 3));
            if (!view.Sees(new Vector3(p.X, 0, p.Z), radius)) continue;
            if (count == Capacity) Grow();
            if (count == Capacity) break;
            Write(count++, new Vector3(p.X, 0.03f, p.Z), radius, fade);
        }
        return count;
    }

    /// <summary>Sends the first count discs to the GPU and returns the mesh trimmed to them.</summary>
    public R.Mesh Upload(int count)
    {
        count = Math.Min(count, Capacity);
        var n = count * VerticesPerBlob;
        fixed (Vector3* p = _positions) R.Raylib.UpdateMeshBuffer(_mesh, 0, p, n * sizeof(Vector3), 0);
        fixed (Engine.Color* c = _colors) R.Raylib.UpdateMeshBuffer(_mesh, 3, c, n * sizeof(Engine.Color), 0);
        var trimmed = _mesh;
        trimmed.TriangleCount = count * TrianglesPerBlob;
        return trimmed;
    }

    public void Dispose()
    {
        if (_uploaded) R.Raylib.UnloadMesh(_mesh);
        _uploaded = false;
    }
}
