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
    private const string VertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Two-sided: a face seen from behind is lit as its back, so open shapes and mirrored parts never look
    // inside-out. The face normal from screen derivatives tells which side the viewer is on.
    private const string FragmentShader =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float emission;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toView = viewPos - fragPosition;
            vec3 face = cross(dFdx(fragPosition), dFdy(fragPosition));
            if (dot(face, toView) < 0.0) face = -face;
            vec3 n = fragNormal;
            float len = length(n);
            n = len > 1e-6 ? n / len : normalize(face);
            if (dot(n, face) < 0.0) n = -n;
            float diffuse = max(dot(n, -sunDir), 0.0);
            vec3 lit = base.rgb * (ambient + sunColor * diffuse) + base.rgb * emission;
            vec3 color = mix(lit, base.rgb, unlit);
            float fog = clamp((length(toView) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Vector3 FallbackSun = Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f));

    private readonly GameRuntime _runtime;
    private readonly GpuCache _cache;
    private R.Shader _shader;
    private R.Material _material;
    private R.Mesh _blob;
    private readonly int _locSunDir, _locSunColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locEmission, _locUnlit;
    private readonly List<MeshRenderer> _seeThrough = new();
    private readonly List<float> _seeThroughDist = new();
    private readonly List<int> _order = new();
    private readonly Comparison<int> _farToNear;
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
        _locViewPos = R.Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = R.Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = R.Raylib.GetShaderLocation(_shader, "fogRange");
        _locEmission = R.Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = R.Raylib.GetShaderLocation(_shader, "unlit");
        _shader.Locs[(int)R.ShaderLocationIndex.MatrixNormal] = R.Raylib.GetShaderLocation(_shader, "matNormal");
        _shader.Locs[(int)R.ShaderLocationIndex.MatrixModel] = R.Raylib.GetShaderLocation(_shader, "matModel");
        _material = R.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _blob = MakeBlob();
        _farToNear = (a, b) => _seeThroughDist[b].CompareTo(_seeThroughDist[a]);
    }

    public int DrawCalls { get; private set; }

    public void Draw(int width, int height)
    {
        DrawCalls = 0;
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
        SetFrameUniforms(cam, camPos);

        var comps = _runtime.AllComponents;
        _seeThrough.Clear();
        _seeThroughDist.Clear();
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || mr.Mesh is null || !mr.IsActiveAndEnabled) continue;
            if (mr.Material.Color.A < 255)
            {
                _seeThrough.Add(mr);
                _seeThroughDist.Add(Vector3.DistanceSquared(mr.Transform.Position, camPos));
                continue;
            }
            DrawRenderer(mr);
        }

        // Shadows and glass neither hide each other nor what lies behind them.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthMask();
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { BlobShadowRadius: > 0 } mr && mr.IsActiveAndEnabled) DrawBlob(mr);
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
    }

    /// <summary>A dark soft disc on the ground (y = 0) under the object, smaller and fainter the higher it is.</summary>
    private void DrawBlob(MeshRenderer mr)
    {
        var p = mr.Transform.Position;
        var height = MathF.Max(0, p.Y);
        var fade = 1 - Math.Clamp(height / 4f, 0, 0.8f);
        var radius = mr.BlobShadowRadius * (1 - 0.1f * Math.Clamp(height, 0, 3));
        if (p.Y < -0.5f || radius <= 0) return;
        _material.Maps[0].Color = new R.Color((byte)0, (byte)0, (byte)0, (byte)(255 * fade));
        _material.Maps[0].Texture = _cache.White;
        SetMaterialUniforms(0, 1);
        var model = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateTranslation(p.X, 0.03f, p.Z) * Mirror;
        R.Raylib.DrawMesh(_blob, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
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

    private void SetFrameUniforms(Engine.Camera cam, Vector3 camPos)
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
        var viewPos = Flip(camPos);
        var fogColor = ToVector(cam.FogColor);
        var fogRange = cam.FogEnd > cam.FogStart ? new Vector2(cam.FogStart, cam.FogEnd) : new Vector2(1e9f, 2e9f);
        R.Raylib.SetShaderValue(_shader, _locSunDir, dir, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locSunColor, color, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locAmbient, ambient, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locViewPos, viewPos, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locFogColor, fogColor, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(_shader, _locFogRange, fogRange, R.ShaderUniformDataType.Vec2);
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

    private static R.Mesh MakeBlob()
    {
        const int segments = 24;
        // Centre, an inner ring and the rim: dark in the middle, fading to nothing at the edge.
        var n = 1 + segments * 2;
        var mesh = new R.Mesh(n, segments * 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var nr = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Engine.Color>();
        var ix = mesh.IndicesAs<ushort>();
        mesh.TexCoordsAs<Vector2>().Clear();
        v[0] = Vector3.Zero;
        c[0] = new Engine.Color(255, 255, 255, 110);
        for (var s = 0; s < segments; s++)
        {
            var a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[1 + s] = dir * 0.6f;
            c[1 + s] = new Engine.Color(255, 255, 255, 80);
            v[1 + segments + s] = dir;
            c[1 + segments + s] = new Engine.Color(255, 255, 255, 0);
        }
        nr.Fill(Vector3.UnitY);
        var k = 0;
        for (var s = 0; s < segments; s++)
        {
            var s1 = (s + 1) % segments;
            ix[k++] = 0; ix[k++] = (ushort)(1 + s); ix[k++] = (ushort)(1 + s1);
            ix[k++] = (ushort)(1 + s); ix[k++] = (ushort)(1 + segments + s); ix[k++] = (ushort)(1 + segments + s1);
            ix[k++] = (ushort)(1 + s); ix[k++] = (ushort)(1 + segments + s1); ix[k++] = (ushort)(1 + s1);
        }
        R.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static R.Color ToRaylib(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static R.Color LerpColor(R.Color a, R.Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void Dispose()
    {
        R.Raylib.UnloadMesh(_blob);
        // The material's maps belong to it; its shader is ours and unloaded separately.
        _material.Shader = default;
        R.Raylib.UnloadShader(_shader);
    }
}
