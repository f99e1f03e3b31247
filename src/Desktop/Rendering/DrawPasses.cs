using System.Numerics;

namespace DogPatrol.Desktop.Rendering;

/// <summary>Which pass draws a mesh renderer.</summary>
internal enum DrawPass { Opaque, Blended, SeeThrough, OnTop }

/// <summary>
/// Sorts a frame's renderers into the passes that draw them, each in its drawing order. The lists hold indices
/// into <see cref="SceneState.Renderers"/>.
/// </summary>
internal sealed class DrawPasses
{
    /// <summary>Wider than this (world units), a mesh is ground or backdrop and is drawn after everything else.</summary>
    public const float BackdropRadius = 150;

    // Above any squared distance that matters, and small enough that a float still tells radii apart.
    private const float BackdropKey = 1e8f;

    private readonly List<float> _key = new();
    private readonly List<Engine.Mesh?> _drawn = new();
    private readonly Comparison<int> _nearToFar;
    private readonly Comparison<int> _farToNear;

    public DrawPasses()
    {
        _nearToFar = (a, b) => _key[a].CompareTo(_key[b]);
        _farToNear = (a, b) => _key[b].CompareTo(_key[a]);
    }

    /// <summary>What the frame's camera can show; what lies outside it is in no pass.</summary>
    public ViewVolume View { get; private set; }

    /// <summary>The mesh a renderer in a pass is drawn with: its own, or its far model.</summary>
    public Engine.Mesh MeshOf(int renderer) => _drawn[renderer]!;

    /// <summary>Written without blending, near to far, ground last.</summary>
    public List<int> Opaque { get; } = new();

    /// <summary>Solid meshes with see-through parts, in the same order as the opaque ones.</summary>
    public List<int> Blended { get; } = new();

    /// <summary>See-through materials, far to near.</summary>
    public List<int> SeeThrough { get; } = new();

    /// <summary>Over the finished world, in scene order.</summary>
    public List<int> OnTop { get; } = new();

    /// <summary>Sorts the frame's renderers that have something to draw into the passes.</summary>
    public void Build(SceneState frame, GpuCache cache)
    {
        Opaque.Clear();
        Blended.Clear();
        SeeThrough.Clear();
        OnTop.Clear();
        _key.Clear();
        _drawn.Clear();
        var camPos = frame.View.Position;
        View = ViewVolume.Of(frame.View, frame.Width, frame.Height);
        var renderers = frame.Renderers;
        // Room for every renderer in any pass from a scene's first frame: the camera turning onto more of the
        // world in play then grows no list.
        Opaque.EnsureCapacity(renderers.Count);
        Blended.EnsureCapacity(renderers.Count);
        SeeThrough.EnsureCapacity(renderers.Count);
        OnTop.EnsureCapacity(renderers.Count);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            _key.Add(0);
            _drawn.Add(null);
            if (r.Mesh is null || !cache.TryGetMesh(r.Mesh, out MeshInfo info)) continue;
            // Both models stay uploaded while the renderer is shown, whichever is drawn: neither is let go and
            // made again as the camera comes and goes.
            if (r.FarMesh is not null) cache.TryGetMesh(r.FarMesh, out MeshInfo _);
            // Out of view or past the fog: never sent. Markers over everything are always drawn.
            if (!r.OnTop && !View.Sees(r.World, info.Centre, info.Radius)) continue;
            var mesh = r.Mesh;
            if (r.FarMesh is not null && ViewVolume.Beyond(r.World, info.Centre, info.Radius, camPos, r.FarDistance))
            {
                // The far model; an empty one draws nothing.
                mesh = r.FarMesh;
                if (!cache.TryGetMesh(mesh, out info)) continue;
            }
            _drawn[i] = mesh;
            var translucentTexture = false;
            if (r.Texture is not null) cache.GetTexture(r.Texture, out translucentTexture);
            switch (PassOf(r.OnTop, r.Color.A, info.Translucent, translucentTexture))
            {
                case DrawPass.OnTop:
                    OnTop.Add(i);
                    break;
                case DrawPass.SeeThrough:
                    SeeThrough.Add(i);
                    _key[i] = Vector3.DistanceSquared(r.World.Translation, camPos);
                    break;
                case DrawPass.Blended:
                    Blended.Add(i);
                    _key[i] = OpaqueKey(r.World, info.Centre, info.Radius, camPos);
                    break;
                default:
                    Opaque.Add(i);
                    _key[i] = OpaqueKey(r.World, info.Centre, info.Radius, camPos);
                    break;
            }
        }
        Opaque.Sort(_nearToFar);
        Blended.Sort(_nearToFar);
        SeeThrough.Sort(_farToNear);
    }

    /// <summary>
    /// Opaque: written without blending. Blended: a solid mesh or texture with see-through parts, mixed with
    /// what lies behind yet hiding what it covers. See-through: a see-through material, drawn last without
    /// hiding anything. On top: over the finished world.
    /// </summary>
    public static DrawPass PassOf(bool drawOnTop, byte materialAlpha, bool translucentVertices, bool translucentTexture)
    {
        if (drawOnTop) return DrawPass.OnTop;
        if (materialAlpha < 255) return DrawPass.SeeThrough;
        return translucentVertices || translucentTexture ? DrawPass.Blended : DrawPass.Opaque;
    }

    /// <summary>
    /// Opaque meshes go near to far, so the depth test spares the pixels behind them; ground and other huge
    /// meshes go last, smallest first, since their centre says nothing about what they cover on screen.
    /// </summary>
    public static float OpaqueKey(Matrix4x4 world, Vector3 centre, float radius, Vector3 camPos)
    {
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var r = radius * scale;
        if (r > BackdropRadius) return BackdropKey + r;
        return MathF.Min(Vector3.DistanceSquared(Vector3.Transform(centre, world), camPos), BackdropKey);
    }
}
