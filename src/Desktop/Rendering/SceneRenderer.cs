using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Draws the scene graph: the sky, every shown mesh renderer once (lambert sun + ambient, vertex colours ×
/// material colour × texture, linear fog), soft blob shadows, then see-through surfaces far to near.
/// The engine is left-handed (+z forward); raylib is right-handed, so z is mirrored in the model and view.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Lighting is worked out per vertex: on the software renderer the cost is pixels, and the low-poly,
    // flat-shaded models look the same lit at their corners. Both sides are lit, so open shapes and
    // mirrored parts never look inside-out; the fragment picks the side it sees.
    private const string VertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec2 fogLine;
        uniform float emission;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragFront;
        out vec3 fragBack;
        out float fragFog;
        // Sun plus sky light can pass 1; a soft shoulder above 0.75 keeps bright faces apart instead of flat white.
        vec3 shoulder(vec3 x)
        {
            const float k = 0.75;
            vec3 over = k + (1.0 - k) * (1.0 - exp(-(x - k) / (1.0 - k)));
            return mix(x, over, step(k, x));
        }
        vec3 light(vec3 base, float diffuse)
        {
            vec3 lit = base * (ambient + sunColor * diffuse) + base * emission;
            return mix(shoulder(lit), base, unlit);
        }
        void main()
        {
            vec3 n = vec3(matNormal * vec4(vertexNormal, 0.0));
            float len = length(n);
            n = len > 1e-6 ? n / len : vec3(0.0, 1.0, 0.0);
            vec4 base = colDiffuse * vertexColor;
            float towardSun = dot(n, -sunDir);
            fragFront = vec4(light(base.rgb, max(towardSun, 0.0)), base.a);
            fragBack = light(base.rgb, max(-towardSun, 0.0));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Fog by view depth: linear in it, so interpolating it across a triangle is exact even for the
            // ground's huge ones; the fragment only clamps.
            fragFog = gl_Position.w * fogLine.x + fogLine.y;
        }
        """;

    private const string FragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragFront;
        in vec3 fragBack;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 lit = (gl_FrontFacing ? fragBack : fragFront.rgb) * tex.rgb;
            finalColor = vec4(mix(lit, fogColor, clamp(fragFog, 0.0, 1.0)), fragFront.a * tex.a);
        }
        """;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Vector3 FallbackSun = Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f));

    private readonly GameRuntime _runtime;
    private readonly GpuCache _cache;
    private R.Shader _shader;
    private R.Material _material;
    private readonly BlobBatch _blobs = new();
    private readonly int _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogLine, _locEmission, _locUnlit;
    private readonly List<MeshRenderer> _seeThrough = new();
    private readonly List<float> _seeThroughDist = new();
    private readonly List<int> _order = new();
    private readonly Comparison<int> _farToNear;
    private readonly List<MeshRenderer> _opaque = new();
    private readonly List<float> _opaqueKey = new();
    private readonly Comparison<int> _opaqueOrder;
    private float _lastEmission = float.NaN, _lastUnlit = float.NaN;

    public SceneRenderer(GameRuntime runtime, GpuCache cache)
    {
        _runtime = runtime;
        _cache = cache;
        _shader = R.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!R.Raylib.IsShaderValid(_shader)) runtime.Log.EngineError("The lighting shader did not compile; the scene is drawn with raylib's default shader");
        _locSunDir = R.Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = R.Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = R.Raylib.GetShaderLocation(_shader, "ambient");
        _locFogColor = R.Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogLine = R.Raylib.GetShaderLocation(_shader, "fogLine");
        _locEmission = R.Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = R.Raylib.GetShaderLocation(_shader, "unlit");
        _shader.Locs[(int)R.ShaderLocationIndex.MatrixNormal] = R.Raylib.GetShaderLocation(_shader, "matNormal");
        _material = R.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _farToNear = (a, b) => _seeThroughDist[b].CompareTo(_seeThroughDist[a]);
        _opaqueOrder = (a, b) => _opaqueKey[a].CompareTo(_opaqueKey[b]);
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public void Draw(int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        var cam = CameraSelection.Current(_runtime);
        if (cam is null)
        {
            R.Raylib.ClearBackground(R.Color.Black);
            return;
        }

        var camPos = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var up = cam.Transform.Up;
        DrawSky(cam, forward, width, height);

        var camera = new R.Camera3D
        {
            Position = Flip(camPos),
            Target = Flip(camPos + forward),
            Up = Flip(up),
            FovY = Math.Clamp(cam.FieldOfView, 1f, 179f),
            Projection = R.CameraProjection.Perspective,
        };
        R.Rlgl.SetClipPlanes(Math.Max(1e-3, cam.Near), Math.Max(cam.Near + 1e-2, cam.Far));
        R.Raylib.BeginMode3D(camera);
        R.Rlgl.DisableBackfaceCulling();
        SetFrameUniforms(cam);

        var comps = _runtime.AllComponents;
        _seeThrough.Clear();
        _seeThroughDist.Clear();
        _opaque.Clear();
        _opaqueKey.Clear();
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || mr.Mesh is null || !mr.IsActiveAndEnabled) continue;
            if (mr.Material.Color.A < 255)
            {
                _seeThrough.Add(mr);
                _seeThroughDist.Add(Vector3.DistanceSquared(mr.Transform.Position, camPos));
                continue;
            }
            if (!_cache.TryGetMesh(mr.Mesh, out _, out var centre, out var radius)) continue;
            _opaque.Add(mr);
            _opaqueKey.Add(OpaqueKey(mr.Transform.WorldMatrix, centre, radius, camPos));
        }
        _order.Clear();
        for (var i = 0; i < _opaque.Count; i++) _order.Add(i);
        _order.Sort(_opaqueOrder);
        for (var i = 0; i < _order.Count; i++) DrawRenderer(_opaque[_order[i]]);

        // Shadows and glass neither hide each other nor what lies behind them.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthMask();
        DrawBlobs(comps);
        if (_seeThrough.Count > 0)
        {
            _order.Clear();
            for (var i = 0; i < _seeThrough.Count; i++) _order.Add(i);
            _order.Sort(_farToNear);
            for (var i = 0; i < _order.Count; i++) DrawRenderer(_seeThrough[_order[i]]);
        }
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthMask();
        R.Raylib.EndMode3D();
    }

    /// <summary>Wider than this (world units), a mesh is ground or backdrop and is drawn after everything else.</summary>
    public const float BackdropRadius = 150;

    // Above any squared distance that matters, and small enough that a float still tells radii apart.
    private const float BackdropKey = 1e8f;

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

    private void DrawRenderer(MeshRenderer mr)
    {
        if (!_cache.TryGetMesh(mr.Mesh!, out var gpu)) return;
        var m = mr.Material;
        _material.Maps[0].Color = ToRaylib(m.Color);
        _material.Maps[0].Texture = m.MainTexture is null ? _cache.White : _cache.GetTexture(m.MainTexture);
        SetMaterialUniforms(m.Emission, m.Unlit ? 1 : 0);
        var model = mr.Transform.WorldMatrix * Mirror;
        R.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Triangles += gpu.TriangleCount;
    }

    /// <summary>
    /// Every blob shadow in one draw call: a dark soft disc on the ground (y = 0) under each object,
    /// smaller and fainter the higher the object is.
    /// </summary>
    private void DrawBlobs(IReadOnlyList<Component> comps)
    {
        var count = 0;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer { BlobShadowRadius: > 0 } mr || !mr.IsActiveAndEnabled) continue;
            var p = mr.Transform.Position;
            if (p.Y < -0.5f) continue;
            var height = MathF.Max(0, p.Y);
            var fade = 1 - Math.Clamp(height / 4f, 0, 0.8f);
            var radius = mr.BlobShadowRadius * (1 - 0.1f * Math.Clamp(height, 0, 3));
            if (count == _blobs.Capacity) _blobs.Grow();
            _blobs.Write(count++, new Vector3(p.X, 0.03f, p.Z), radius, fade);
        }
        if (count == 0) return;
        _material.Maps[0].Color = new R.Color((byte)0, (byte)0, (byte)0, (byte)255);
        _material.Maps[0].Texture = _cache.White;
        SetMaterialUniforms(0, 1);
        R.Raylib.DrawMesh(_blobs.Upload(count), _material, Matrix4x4.Transpose(Mirror));
        DrawCalls++;
        Triangles += count * BlobBatch.TrianglesPerBlob;
    }

    private void SetMaterialUniforms(float emission, float unlit)
    {
        if (emission != _lastEmission)
        {
            R.Raylib.SetShaderValue(_shader, _locEmission, emission, R.ShaderUniformDataType.Float);
            _lastEmission = emission;
        }
        if (unlit != _lastUnlit)
        {
            R.Raylib.SetShaderValue(_shader, _locUnlit, unlit, R.ShaderUniformDataType.Float);
            _lastUnlit = unlit;
        }
    }

    private void SetFrameUniforms(Engine.Camera cam)
    {
        var sun = CameraSelection.Sun(_runtime);
        Vector3 dir, color, ambient;
        if (sun is null)
        {
            var d = new DirectionalLight();
            dir = FallbackSun;
            color = ToVector(d.Color) * d.Intensity;
            ambient = ToVector(d.Ambient);
        }
        else
        {
            var f = sun.Transform.Forward;
            dir = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : FallbackSun;
            color = ToVector(sun.Color) * sun.Intensity;
            ambient = ToVector(sun.Ambient);
        }
        dir = Flip(dir);
        var fogColor = ToVector(cam.FogColor);
        // Fog amount = depth * x + y, from none at FogStart to full at FogEnd.
        var fogLine = cam.FogEnd > cam.FogStart
            ? new Vector2(1 / (cam.FogEnd - cam.FogStart), -cam.FogStart / (cam.FogEnd - cam.FogStart))
            : new Vector2(0, -1);
        R.Raylib.SetShaderValue(_shader, _locSunDir, dir, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locSunColor, color, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locAmbient, ambient, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locFogColor, fogColor, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locFogLine, fogLine, R.ShaderUniformDataType.Vec2);
        _lastEmission = _lastUnlit = float.NaN;
    }

    /// <summary>Vertical gradient from the top colour to the horizon colour at the horizon line, which follows the pitch.</summary>
    private static void DrawSky(Engine.Camera cam, Vector3 forward, int width, int height)
    {
        var horizon = ToRaylib(cam.SkyHorizon);
        var top = ToRaylib(cam.SkyTop);
        R.Raylib.ClearBackground(horizon);
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var halfFov = Math.Clamp(cam.FieldOfView, 1f, 179f) * EngineMath.Deg2Rad / 2;
        var horizonY = height / 2f + height / 2f * MathF.Tan(pitch) / MathF.Tan(halfFov);
        if (horizonY <= 0) return;
        var bottom = MathF.Min(horizonY, height);
        var bottomColor = horizonY <= height ? horizon : LerpColor(top, horizon, height / horizonY);
        R.Raylib.DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(bottom), top, bottomColor);
    }

    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static R.Color ToRaylib(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static R.Color LerpColor(R.Color a, R.Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void Dispose()
    {
        _blobs.Dispose();
        // The material's maps belong to it; its shader is ours and unloaded separately.
        _material.Shader = default;
        R.Raylib.UnloadShader(_shader);
    }
}

/// <summary>A growable dynamic mesh of shadow discs in world space; only the used part is drawn.</summary>
internal sealed unsafe class BlobBatch : IDisposable
{
    private const int Segments = 20;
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
        _colors[o] = new Engine.Color(255, 255, 255, (byte)(110 * fade));
        var inner = new Engine.Color(255, 255, 255, (byte)(80 * fade));
        var rim = new Engine.Color(255, 255, 255, 0);
        for (var s = 0; s < Segments; s++)
        {
            var d = Ring[s];
            _positions[o + 1 + s] = centre + new Vector3(d.X, 0, d.Y) * (0.6f * radius);
            _colors[o + 1 + s] = inner;
            _positions[o + 1 + Segments + s] = centre + new Vector3(d.X, 0, d.Y) * radius;
            _colors[o + 1 + Segments + s] = rim;
        }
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
