using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// One uploaded piece of a mesh: drawn one-sided when OneSided says so, culled by its own sphere (mesh space).
/// Backdrop pieces (triangles wider than a cell) are drawn after the others, in their order.
/// </summary>
internal readonly record struct MeshPart(R.Mesh Gpu, bool OneSided, bool Backdrop, Vector3 Centre, float Radius, FaceGroups.Group[]? Groups = null);

/// <summary>An uploaded mesh: its bounds, whether any vertex is see-through, and its pieces (see <see cref="MeshCells"/>).</summary>
/// <param name="HalfSize">Half the size of the axis-aligned box around the mesh, about Centre.</param>
internal readonly record struct MeshInfo(Vector3 Centre, float Radius, bool Translucent, MeshPart[] Parts, Vector3 HalfSize = default)
{
    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var p in Parts) n += p.Gpu.TriangleCount;
            return n;
        }
    }
}

/// <summary>
/// The GPU copies of the engine's meshes and textures: uploaded once per (instance, version), reused every
/// frame, and unloaded after they have not been drawn for a while (hidden dialogs come back cheaply).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry
    {
        public int Version;
        public MeshPart[] Parts = Array.Empty<MeshPart>();
        public bool Valid;
        public long LastUsed;
        public Vector3 Centre;
        public float Radius;
        public Vector3 HalfSize;
        public bool Translucent;
        /// <summary>Changes so often that it is sent as it is and its buffers rewritten in place (a trail laid anew each frame).</summary>
        public bool Dynamic;
        /// <summary>Its last full upload was one open piece: nothing it did (shells, cells, face groups) is lost sent as it is.</summary>
        public bool OpenWhole;
        public long LastChange = -QuickChangeFrames - 1;
        public int QuickChanges;
    }

    // A mesh whose data changes this many times, each within a couple of seconds' frames of the last, is taken as
    // dynamic: the full upload (orienting, welding, cutting into cells) costs and allocates every time. Counted in
    // frames up to a few hundred a second uncapped: the trail is laid anew every 0.2 m the dog runs, every dozen
    // frames there, every frame at 60.
    private const int DynamicAfter = 3;
    private const int QuickChangeFrames = 120;

    private sealed class TextureEntry
    {
        public int Version;
        public R.Texture2D Gpu;
        public bool Smooth;
        public long LastUsed;
        public bool Translucent;
    }

    // Within a scene, what was hidden (the near half of the hull while the dog is in the cabin, a dialog)
    // stays uploaded for a minute of play, so showing it again neither stalls nor allocates; a new scene
    // lets go of what the old one drew once it has drawn its own first frames.
    private const int KeepUnusedFrames = 3600;
    private const int SweepEveryFrames = 120;
    private const int SceneSettleFrames = 30;

    private readonly Dictionary<Engine.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Log _log;
    private long _frame;
    private long _sceneFrom = -1;
    private R.Texture2D _white;

    public GpuCache(Log log)
    {
        _log = log;
        _white = new R.Texture2D { Id = R.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
    }

    public R.Texture2D White => _white;
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Starts a frame; sceneChanged: the first frame of a newly loaded scene.</summary>
    public void BeginFrame(bool sceneChanged = false)
    {
        _frame++;
        if (sceneChanged) _sceneFrom = _frame;
        if (_sceneFrom > 0 && _frame == _sceneFrom + SceneSettleFrames) Sweep(_sceneFrom);
        else if (_frame % SweepEveryFrames == 0) Sweep(_frame - KeepUnusedFrames);
    }

    /// <summary>
    /// Uploads, and keeps while the scene is up, the models and textures of every renderer in it, shown or hidden:
    /// the cabin's inside first seen in the middle of a chase, or a far model first needed, then costs neither a
    /// stall nor garbage. Called on a scene's first frame and now and then after it.
    /// </summary>
    public void KeepScene(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            if (r.Mesh is not null) TryGetMesh(r.Mesh, out MeshInfo _);
            if (r.FarMesh is not null) TryGetMesh(r.FarMesh, out MeshInfo _);
            // A textured model out of view a while (a second dog) keeps its texture too: neither let go nor made again.
            if (r.Material.MainTexture is { } texture) GetTexture(texture, out _);
        }
    }

    /// <summary>True on the frames <see cref="KeepScene"/> is due: a scene's first, then every few seconds.</summary>
    public bool KeepSceneDue => _frame == _sceneFrom || _frame % SweepEveryFrames == 1;

    /// <summary>The uploaded mesh, its bounds, whether any vertex colour is see-through (it must be blended), and
    /// its pieces, each drawn one-sided when it is made of closed shells wound outward (their insides need not be drawn).</summary>
    public bool TryGetMesh(Engine.Mesh mesh, out MeshInfo info)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = mesh.Version - 1 };
            _meshes.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            e.QuickChanges = _frame - e.LastChange <= QuickChangeFrames ? e.QuickChanges + 1 : 0;
            e.LastChange = _frame;
            if (!e.Dynamic && TakeAsDynamic(e.QuickChanges, e.Valid && e.OpenWhole))
            {
                if (e.Valid) Unload(e);
                e.Valid = false;
                e.Dynamic = true;
            }
            if (e.Dynamic) e.Valid = UploadDynamic(mesh, e);
            else
            {
                if (e.Valid) Unload(e);
                e.Valid = Upload(mesh, e);
            }
            e.Version = mesh.Version;
            (e.Centre, e.HalfSize) = BoundingBox(mesh.Positions);
            e.Radius = e.HalfSize.Length();
            e.Translucent = AnyTranslucent(mesh.Colors);
        }
        e.LastUsed = _frame;
        info = new MeshInfo(e.Centre, e.Radius, e.Translucent, e.Parts, e.HalfSize);
        return e.Valid;
    }

    /// <summary>
    /// Whether a mesh whose data has just changed is from now on sent as it is and rewritten in place: after a few
    /// quick changes, or at its first change when its full upload was one open piece (the route trail), which the
    /// full upload only copies (each of them makes tens of kilobytes of garbage).
    /// </summary>
    public static bool TakeAsDynamic(int quickChanges, bool uploadedAsOneOpenPiece) =>
        quickChanges >= DynamicAfter || uploadedAsOneOpenPiece;

    /// <summary>True when any colour lets what lies behind show through.</summary>
    public static bool AnyTranslucent(ReadOnlySpan<Engine.Color> colors)
    {
        foreach (var c in colors)
            if (c.A < 255) return true;
        return false;
    }

    /// <summary>The axis-aligned box of the points: its centre and half its size.</summary>
    public static (Vector3 Centre, Vector3 HalfSize) BoundingBox(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return ((min + max) / 2, (max - min) / 2);
    }

    /// <summary>The sphere around the axis-aligned box of the points (loose, but cheap and never too small).</summary>
    public static (Vector3 Centre, float Radius) BoundingSphere(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return (Vector3.Zero, 0);
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return ((min + max) / 2, Vector3.Distance(min, max) / 2);
    }

    private bool Upload(Engine.Mesh mesh, MeshEntry e)
    {
        e.Parts = Array.Empty<MeshPart>();
        var n = mesh.Positions.Length;
        if (n == 0) return false;
        if (n > ushort.MaxValue + 1)
        {
            _log.EngineWarning($"Mesh {mesh.Name} has {n} vertices, more than one indexed mesh holds; it is not drawn");
            return false;
        }
        var indexCount = mesh.Indices.Length > 0 ? mesh.Indices.Length - mesh.Indices.Length % 3 : n - n % 3;
        if (indexCount == 0) return false;
        foreach (var ix in mesh.Indices)
            if (ix >= n)
            {
                _log.EngineWarning($"Mesh {mesh.Name} has an index ({ix}) past its {n} vertices; it is not drawn");
                return false;
            }

        var normals = new Vector3[n];
        if (mesh.Normals.Length == n) mesh.Normals.AsSpan().CopyTo(normals);
        else normals.AsSpan().Fill(Vector3.UnitY);
        var indices = new ushort[indexCount];
        if (mesh.Indices.Length > 0) mesh.Indices.AsSpan(0, indexCount).CopyTo(indices);
        else for (var i = 0; i < indexCount; i++) indices[i] = (ushort)i;
        // Closed shells first, drawn one-sided; whatever is open after them, drawn from both sides; a large
        // mesh in cells of the ground plan.
        var closed = MeshSides.Orient(mesh.Positions, normals, indices);
        var pieces = MeshCells.Split(mesh.Positions, indices, closed);
        var parts = new MeshPart[pieces.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            var piece = pieces[i];
            // A closed piece's faces sorted by the way they face, so those all turned away need not be sent.
            var groups = piece.OneSided ? FaceGroups.Sort(mesh.Positions, piece.Indices) : null;
            var gpu = Make(mesh, normals, piece.Indices, out var centre, out var radius);
            parts[i] = new MeshPart(gpu, piece.OneSided, piece.Backdrop, centre, radius, groups);
        }
        e.Parts = parts;
        // Sent as it is, a mesh needs its own indices.
        e.OpenWhole = parts.Length == 1 && !parts[0].OneSided && mesh.Indices.Length > 0;
        return parts.Length > 0;
    }

    /// <summary>
    /// A dynamic mesh: its corners and indices as they are, one part drawn from both sides; while the counts stay
    /// the same the buffers are rewritten in place, which allocates nothing.
    /// </summary>
    private bool UploadDynamic(Engine.Mesh mesh, MeshEntry e)
    {
        var n = mesh.Positions.Length;
        var indexCount = mesh.Indices.Length - mesh.Indices.Length % 3;
        if (n == 0 || indexCount == 0 || n > ushort.MaxValue + 1)
        {
            if (e.Valid) Unload(e);
            return false;
        }
        foreach (var ix in mesh.Indices.AsSpan(0, indexCount))
            if (ix >= n)
            {
                if (e.Valid) Unload(e);
                return false;
            }
        var reuse = e.Valid && e.Parts.Length == 1 && e.Parts[0].Gpu.VertexCount == n && e.Parts[0].Gpu.TriangleCount * 3 == indexCount;
        if (!reuse && e.Valid) Unload(e);
        var gpu = reuse ? e.Parts[0].Gpu : new R.Mesh(n, indexCount / 3);
        if (!reuse)
        {
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocTexCoords();
            gpu.AllocColors();
            gpu.AllocIndices();
        }
        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var colors = gpu.ColorsAs<Engine.Color>();
        mesh.Positions.AsSpan().CopyTo(positions);
        if (mesh.Normals.Length == n) mesh.Normals.AsSpan().CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        if (mesh.UVs.Length == n) mesh.UVs.AsSpan().CopyTo(uvs);
        else uvs.Clear();
        if (mesh.Colors.Length == n) mesh.Colors.AsSpan().CopyTo(colors);
        else colors.Fill(Engine.Color.White);
        mesh.Indices.AsSpan(0, indexCount).CopyTo(gpu.IndicesAs<ushort>());
        if (reuse)
        {
            R.Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, n * sizeof(Vector3), 0);
            R.Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, n * sizeof(Vector2), 0);
            R.Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, n * sizeof(Vector3), 0);
            R.Raylib.UpdateMeshBuffer(gpu, 3, gpu.Colors, n * sizeof(Engine.Color), 0);
            R.Raylib.UpdateMeshBuffer(gpu, 6, gpu.Indices, indexCount * sizeof(ushort), 0);
        }
        else
        {
            R.Raylib.UploadMesh(ref gpu, true);
            e.Parts = new MeshPart[1];
        }
        var (centre, radius) = BoundingSphere(positions);
        e.Parts[0] = new MeshPart(gpu, OneSided: false, Backdrop: false, centre, radius);
        return true;
    }

    private static R.Mesh Make(Engine.Mesh mesh, Vector3[] normals, ReadOnlySpan<ushort> indices, out Vector3 centre, out float radius)
    {
        var hasUvs = mesh.UVs.Length == mesh.Positions.Length;
        var hasColors = mesh.Colors.Length == mesh.Positions.Length;
        var remapped = new ushort[indices.Length];
        var corners = Weld(mesh.Positions, normals, hasUvs ? mesh.UVs : null, hasColors ? mesh.Colors : null, indices, remapped);
        var n = corners.Count;
        var gpu = new R.Mesh(n, indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        var positions = gpu.VerticesAs<Vector3>();
        var outNormals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var colors = gpu.ColorsAs<Engine.Color>();
        for (var k = 0; k < n; k++)
        {
            var i = corners[k];
            positions[k] = mesh.Positions[i];
            outNormals[k] = normals[i];
            uvs[k] = hasUvs ? mesh.UVs[i] : Vector2.Zero;
            colors[k] = hasColors ? mesh.Colors[i] : Engine.Color.White;
        }
        remapped.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        (centre, radius) = BoundingSphere(positions);
        R.Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// Corners that agree in everything (the two triangles of a flat face) become one vertex, so the software
    /// renderer shades each once; a face's own normal keeps its corners apart from its neighbours'. Returns, for
    /// each vertex kept, the corner it is made from; remapped gets the indices into them.
    /// </summary>
    public static List<ushort> Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Vector2[]? uvs, Engine.Color[]? colors,
        ReadOnlySpan<ushort> indices, Span<ushort> remapped)
    {
        var firstOf = new Dictionary<(Vector3, Vector3, Vector2, Engine.Color), ushort>();
        var corners = new List<ushort>();
        for (var k = 0; k < indices.Length; k++)
        {
            var i = indices[k];
            var key = (positions[i], normals[i], uvs is null ? Vector2.Zero : uvs[i], colors is null ? Engine.Color.White : colors[i]);
            if (!firstOf.TryGetValue(key, out var v))
            {
                v = (ushort)corners.Count;
                firstOf.Add(key, v);
                corners.Add(i);
            }
            remapped[k] = v;
        }
        return corners;
    }

    private static void Unload(MeshEntry e)
    {
        foreach (var part in e.Parts) R.Raylib.UnloadMesh(part.Gpu);
        e.Parts = Array.Empty<MeshPart>();
    }

    public R.Texture2D GetTexture(Engine.Texture texture) => GetTexture(texture, out _);

    /// <summary>The uploaded texture, and whether any of its pixels is see-through.</summary>
    public R.Texture2D GetTexture(Engine.Texture texture, out bool translucent)
    {
        translucent = false;
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height) return _white;
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = texture.Version - 1 };
            _textures.Add(texture, e);
        }
        if (e.Version != texture.Version || e.Gpu.Id == 0)
        {
            fixed (Engine.Color* p = texture.Pixels)
            {
                if (e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
                    R.Raylib.UpdateTexture(e.Gpu, p);
                else
                {
                    if (e.Gpu.Id != 0) R.Raylib.UnloadTexture(e.Gpu);
                    var id = R.Rlgl.LoadTexture(p, texture.Width, texture.Height, R.PixelFormat.UncompressedR8G8B8A8, 1);
                    e.Gpu = new R.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
                    e.Smooth = !texture.Smooth;
                }
            }
            e.Version = texture.Version;
            e.Translucent = AnyTranslucent(texture.Pixels.AsSpan(0, texture.Width * texture.Height));
        }
        if (e.Smooth != texture.Smooth)
        {
            R.Raylib.SetTextureFilter(e.Gpu, texture.Smooth ? R.TextureFilter.Bilinear : R.TextureFilter.Point);
            e.Smooth = texture.Smooth;
        }
        e.LastUsed = _frame;
        translucent = e.Translucent;
        return e.Gpu.Id == 0 ? _white : e.Gpu;
    }

    private void Sweep(long olderThan)
    {
        // raylib would log a line for every mesh part and texture let go (and format it for the game's log), in play.
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        try { SweepQuietly(olderThan); }
        finally { R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Info); }
    }

    private void SweepQuietly(long olderThan)
    {
        foreach (var kv in _meshes)
        {
            if (kv.Value.LastUsed >= olderThan) continue;
            if (kv.Value.Valid) Unload(kv.Value);
            _meshes.Remove(kv.Key);
        }
        foreach (var kv in _textures)
        {
            if (kv.Value.LastUsed >= olderThan) continue;
            if (kv.Value.Gpu.Id != 0) R.Raylib.UnloadTexture(kv.Value.Gpu);
            _textures.Remove(kv.Key);
        }
    }

    public void Dispose()
    {
        Sweep(long.MaxValue);
    }
}
