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
    // Every value handed from vertex to fragment is interpolated per pixel, and a texture lookup costs more
    // than the rest of the fragment, so the untextured opaque meshes (nearly all of the world) get a
    // program of their own that carries only the two lit colours and the fog amount.
    private const string VertexShader =
        """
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
        #ifdef SOLID
        out vec4 fragFront; // alpha: the fog amount
        #else
        out vec2 fragTexCoord;
        out vec4 fragFront;
        out float fragFog;
        #endif
        out vec3 fragBack;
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
            fragBack = light(base.rgb, max(-towardSun, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Fog by view depth: linear in it, so interpolating it across a triangle is exact even for the
            // ground's huge ones; the fragment only clamps.
            float fog = gl_Position.w * fogLine.x + fogLine.y;
        #ifdef SOLID
            fragFront = vec4(light(base.rgb, max(towardSun, 0.0)), fog);
        #else
            fragFront = vec4(light(base.rgb, max(towardSun, 0.0)), base.a);
            fragTexCoord = vertexTexCoord;
            fragFog = fog;
        #endif
        }
        """;

    private const string FragmentShader =
        """
        #ifdef SOLID
        in vec4 fragFront;
        #else
        in vec2 fragTexCoord;
        in vec4 fragFront;
        in float fragFog;
        uniform sampler2D texture0;
        #endif
        in vec3 fragBack;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef SOLID
            vec3 lit = gl_FrontFacing ? fragBack : fragFront.rgb;
            finalColor = vec4(mix(lit, fogColor, clamp(fragFront.a, 0.0, 1.0)), 1.0);
        #else
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 lit = (gl_FrontFacing ? fragBack : fragFront.rgb) * tex.rgb;
            finalColor = vec4(mix(lit, fogColor, clamp(fragFog, 0.0, 1.0)), fragFront.a * tex.a);
        #endif
        }
        """;

    /// <summary>The lighting shader built as one of its two programs: textured with alpha, or solid.</summary>
    public static string Source(string body, bool solid) => "#version 330\n" + (solid ? "#define SOLID\n" : "") + body;

    /// <summary>One program of the lighting shader, its uniform locations and the per-draw values last set.</summary>
    private sealed class LitProgram
    {
        public R.Shader Shader;
        public readonly int SunDir, SunColor, Ambient, FogColor, FogLine, Emission, Unlit, Mvp, Normal, Color;
        public float LastEmission = float.NaN, LastUnlit = float.NaN;
        public Vector4 LastColor = new(float.NaN);

        public LitProgram(bool solid, Log log)
        {
            Shader = R.Raylib.LoadShaderFromMemory(Source(VertexShader, solid), Source(FragmentShader, solid));
            if (!R.Raylib.IsShaderValid(Shader)) log.EngineError("The lighting shader did not compile; the scene is drawn with raylib's default shader");
            SunDir = R.Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = R.Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = R.Raylib.GetShaderLocation(Shader, "ambient");
            FogColor = R.Raylib.GetShaderLocation(Shader, "fogColor");
            FogLine = R.Raylib.GetShaderLocation(Shader, "fogLine");
            Emission = R.Raylib.GetShaderLocation(Shader, "emission");
            Unlit = R.Raylib.GetShaderLocation(Shader, "unlit");
            Mvp = R.Raylib.GetShaderLocation(Shader, "mvp");
            Normal = R.Raylib.GetShaderLocation(Shader, "matNormal");
            Color = R.Raylib.GetShaderLocation(Shader, "colDiffuse");
        }

        public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogLine)
        {
            R.Raylib.SetShaderValue(Shader, SunDir, sunDir, R.ShaderUniformDataType.Vec3);
            R.Raylib.SetShaderValue(Shader, SunColor, sunColor, R.ShaderUniformDataType.Vec3);
            R.Raylib.SetShaderValue(Shader, Ambient, ambient, R.ShaderUniformDataType.Vec3);
            R.Raylib.SetShaderValue(Shader, FogColor, fogColor, R.ShaderUniformDataType.Vec3);
            R.Raylib.SetShaderValue(Shader, FogLine, fogLine, R.ShaderUniformDataType.Vec2);
            LastEmission = LastUnlit = float.NaN;
            LastColor = new Vector4(float.NaN);
        }

        /// <summary>The material colour, sent only when it differs from the last one; the program must be bound.</summary>
        public void SetColor(R.Color c)
        {
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            if (v == LastColor) return;
            R.Rlgl.SetUniform(Color, &v, (int)R.ShaderUniformDataType.Vec4, 1);
            LastColor = v;
        }

        /// <summary>The per-draw lighting values, sent only when changed; the program must be bound.</summary>
        public void SetDraw(float emission, float unlit)
        {
            if (emission != LastEmission)
            {
                R.Rlgl.SetUniform(Emission, &emission, (int)R.ShaderUniformDataType.Float, 1);
                LastEmission = emission;
            }
            if (unlit != LastUnlit)
            {
                R.Rlgl.SetUniform(Unlit, &unlit, (int)R.ShaderUniformDataType.Float, 1);
                LastUnlit = unlit;
            }
        }

        public void Unload() => R.Raylib.UnloadShader(Shader);
    }

    // The sky is one opaque gradient: colour only, no texture lookup, no blending.
    private const string SkyVertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SkyFragmentShader =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Vector3 FallbackSun = Vector3.Normalize(new Vector3(0.45f, -0.77f, 0.45f));

    private readonly GameRuntime _runtime;
    private readonly GpuCache _cache;
    private readonly LitProgram _textured;
    private readonly LitProgram _solid;
    private R.Shader _sky;
    private readonly BlobBatch _blobs = new();
    private readonly List<MeshRenderer> _seeThrough = new();
    private readonly List<MeshRenderer> _onTop = new();
    private readonly List<float> _seeThroughDist = new();
    private readonly List<int> _order = new();
    private readonly Comparison<int> _farToNear;
    private readonly List<MeshRenderer> _opaque = new();
    private readonly List<float> _opaqueKey = new();
    private readonly Comparison<int> _opaqueOrder;
    private readonly List<MeshRenderer> _blended = new();
    private readonly List<float> _blendedKey = new();
    private readonly Comparison<int> _blendedOrder;
    private readonly StillLayerPlan _plan = new();
    private readonly StillLayer _layer = new();

    public SceneRenderer(GameRuntime runtime, GpuCache cache)
    {
        _runtime = runtime;
        _cache = cache;
        _textured = new LitProgram(solid: false, runtime.Log);
        _solid = new LitProgram(solid: true, runtime.Log);
        _sky = R.Raylib.LoadShaderFromMemory(SkyVertexShader, SkyFragmentShader);
        _farToNear = (a, b) => _seeThroughDist[b].CompareTo(_seeThroughDist[a]);
        _opaqueOrder = (a, b) => _opaqueKey[a].CompareTo(_opaqueKey[b]);
        _blendedOrder = (a, b) => _blendedKey[a].CompareTo(_blendedKey[b]);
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
            ScreenClear.All(R.Color.Black);
            return;
        }

        var camPos = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var up = cam.Transform.Up;
        _view = ViewVolume.Of(cam, width, height);
        var comps = _runtime.AllComponents;
        _seeThrough.Clear();
        _seeThroughDist.Clear();
        _opaque.Clear();
        _opaqueKey.Clear();
        _blended.Clear();
        _blendedKey.Clear();
        _onTop.Clear();
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || mr.Mesh is null || !mr.IsActiveAndEnabled) continue;
            if (!_cache.TryGetMesh(mr.Mesh, out MeshInfo info)) continue;
            var (centre, radius, translucentVertices) = (info.Centre, info.Radius, info.Translucent);
            // Out of view or beyond the fog: never sent.
            if (!mr.DrawOnTop && !_view.Sees(mr.Transform.WorldMatrix, centre, radius)) continue;
            if (DrawnMesh(mr, info) != mr.Mesh)
            {
                // The far model: an empty one draws nothing.
                if (!_cache.TryGetMesh(mr.FarMesh!, out info)) continue;
                translucentVertices = info.Translucent;
            }
            var texture = mr.Material.MainTexture;
            var translucentTexture = false;
            if (texture is not null) _cache.GetTexture(texture, out translucentTexture);
            switch (PassOf(mr.DrawOnTop, mr.Material.Color.A, translucentVertices, translucentTexture))
            {
                case DrawPass.OnTop:
                    _onTop.Add(mr);
                    break;
                case DrawPass.SeeThrough:
                    _seeThrough.Add(mr);
                    _seeThroughDist.Add(Vector3.DistanceSquared(mr.Transform.Position, camPos));
                    break;
                case DrawPass.Blended:
                    _blended.Add(mr);
                    _blendedKey.Add(OpaqueKey(mr.Transform.WorldMatrix, centre, radius, camPos));
                    break;
                default:
                    _opaque.Add(mr);
                    _opaqueKey.Add(OpaqueKey(mr.Transform.WorldMatrix, centre, radius, camPos));
                    break;
            }
        }

        // Meshes that stand still are drawn first; while neither they nor the view change, their picture
        // (colour and depth) is put back instead, and only the moving meshes are drawn over it.
        var use = _plan.Plan(_runtime, _opaque, width, height);
        if (use != FrameUse.Draw && (!_layer.Usable || _plan.MovingCount == 0))
        {
            // Nothing moves (the whole frame is kept instead) or no copy can be made: none is taken, so none is shown.
            _plan.Forget();
            use = FrameUse.Draw;
        }
        if (use == FrameUse.Reuse) _layer.Show(width, height);
        // Nothing opaque needs what lies under it: without blending a pixel is written, not read and mixed.
        R.Rlgl.DisableColorBlend();
        if (use != FrameUse.Reuse) DrawSky(cam, forward, width, height);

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
        _culling = NoCulling;
        SetFrameUniforms(cam);
        BeginMeshes();

        _order.Clear();
        for (var i = 0; i < _opaque.Count; i++) _order.Add(i);
        _order.Sort(_opaqueOrder);
        if (use != FrameUse.Reuse)
        {
            for (var i = 0; i < _order.Count; i++)
                if (!_plan.Moving[_order[i]]) DrawRenderer(_opaque[_order[i]], solid: true);
        }
        if (use == FrameUse.DrawAndKeep && !_layer.Keep(width, height)) _plan.Forget();
        for (var i = 0; i < _order.Count; i++)
            if (_plan.Moving[_order[i]]) DrawRenderer(_opaque[_order[i]], solid: true);
        R.Rlgl.EnableColorBlend();

        // Solid meshes with see-through parts (a fence's mesh panels): after the ground, so it shows through
        // them, and still writing depth, so their solid parts hide what lies behind as any solid does.
        if (_blended.Count > 0)
        {
            _order.Clear();
            for (var i = 0; i < _blended.Count; i++) _order.Add(i);
            _order.Sort(_blendedOrder);
            for (var i = 0; i < _order.Count; i++) DrawRenderer(_blended[_order[i]], solid: false);
        }

        // Shadows and glass neither hide each other nor what lies behind them.
        R.Rlgl.DisableDepthMask();
        DrawBlobs(comps);
        if (_seeThrough.Count > 0)
        {
            _order.Clear();
            for (var i = 0; i < _seeThrough.Count; i++) _order.Add(i);
            _order.Sort(_farToNear);
            for (var i = 0; i < _order.Count; i++) DrawRenderer(_seeThrough[_order[i]], solid: false);
        }
        R.Rlgl.EnableDepthMask();
        if (_onTop.Count > 0)
        {
            // Over everything: the objective pointer must show even behind a van or inside the aircraft.
            // With the depth cleared it still hides its own far side; without, triangle order decides.
            if (ScreenClear.DepthAvailable) ScreenClear.Depth();
            else R.Rlgl.DisableDepthTest();
            for (var i = 0; i < _onTop.Count; i++) DrawRenderer(_onTop[i], solid: false);
            R.Rlgl.EnableDepthTest();
        }
        SetCulling(NoCulling);
        EndMeshes();
        R.Raylib.EndMode3D();
    }

    /// <summary>
    /// A digest of everything <see cref="Draw"/> reads: the camera, the sun, and every shown renderer with its
    /// mesh, place, material and texture. The same digest twice means the same 3D picture.
    /// </summary>
    public void AddSignature(ref FrameSignature sig, int width, int height) => AddSignature(_runtime, ref sig, width, height);

    public static void AddSignature(GameRuntime runtime, ref FrameSignature sig, int width, int height)
    {
        if (!AddView(runtime, ref sig, width, height)) return;
        var comps = runtime.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || !mr.IsActiveAndEnabled) continue;
            AddRenderer(ref sig, mr);
        }
    }

    /// <summary>The window size, the camera and the sun; false when there is no camera (nothing else is drawn).</summary>
    public static bool AddView(GameRuntime runtime, ref FrameSignature sig, int width, int height)
    {
        sig.Add(width);
        sig.Add(height);
        var cam = CameraSelection.Current(runtime);
        if (cam is null)
        {
            sig.Add(false);
            return false;
        }
        sig.AddIdentity(cam);
        sig.Add(cam.Transform.WorldMatrix);
        sig.Add(cam.FieldOfView);
        sig.Add(cam.Near);
        sig.Add(cam.Far);
        sig.Add(cam.SkyHorizon);
        sig.Add(cam.SkyTop);
        sig.Add(cam.FogColor);
        sig.Add(cam.FogStart);
        sig.Add(cam.FogEnd);
        var sun = CameraSelection.Sun(runtime);
        sig.AddIdentity(sun);
        if (sun is not null)
        {
            sig.Add(sun.Transform.WorldMatrix);
            sig.Add(sun.Color);
            sig.Add(sun.Intensity);
            sig.Add(sun.Ambient);
        }
        return true;
    }

    /// <summary>Everything one shown renderer is drawn from: its mesh, place, material and texture.</summary>
    public static void AddRenderer(ref FrameSignature sig, MeshRenderer mr)
    {
        var mesh = mr.Mesh;
        sig.AddIdentity(mesh);
        sig.Add(mesh?.Version ?? 0);
        var far = mr.FarMesh;
        sig.AddIdentity(far);
        sig.Add(far?.Version ?? 0);
        sig.Add(mr.FarDistance);
        sig.Add(mr.Transform.WorldMatrix);
        sig.Add(mr.DrawOnTop);
        sig.Add(mr.BlobShadowRadius);
        var m = mr.Material;
        sig.Add(m.Color);
        sig.Add(m.Emission);
        sig.Add(m.Unlit);
        var texture = m.MainTexture;
        sig.AddIdentity(texture);
        if (texture is not null)
        {
            sig.Add(texture.Version);
            sig.Add(texture.Smooth);
        }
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

    private const int NoCulling = -1, CullFront = 0, CullBack = 1;
    private int _culling = NoCulling;

    private void SetCulling(int mode)
    {
        if (mode == _culling) return;
        if (mode == NoCulling) R.Rlgl.DisableBackfaceCulling();
        else
        {
            if (_culling == NoCulling) R.Rlgl.EnableBackfaceCulling();
            R.Rlgl.SetCullFace(mode);
        }
        _culling = mode;
    }

    /// <summary>Which pass draws a mesh renderer.</summary>
    public enum DrawPass { Opaque, Blended, SeeThrough, OnTop }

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
    /// Draws one renderer; solid: an opaque pass, where an untextured mesh takes the cheap program. A mesh in
    /// cells sends only the cells in view, nearest first so the depth test spares what lies behind them, then
    /// its backdrop pieces in their own order.
    /// </summary>
    private void DrawRenderer(MeshRenderer mr, bool solid)
    {
        if (!_cache.TryGetMesh(mr.Mesh!, out MeshInfo info)) return;
        var mesh = DrawnMesh(mr, info);
        if (mesh != mr.Mesh && !_cache.TryGetMesh(mesh, out info)) return;
        var m = mr.Material;
        var world = mr.Transform.WorldMatrix;
        var program = solid && m.MainTexture is null ? _solid : _textured;
        var texture = m.MainTexture is null ? _cache.White.Id : _cache.GetTexture(m.MainTexture).Id;
        if (!ReferenceEquals(program, _bound))
        {
            R.Rlgl.EnableShader(program.Shader.Id);
            _bound = program;
        }
        program.SetDraw(m.Emission, m.Unlit ? 1 : 0);
        var model = world * Mirror;
        // A closed shell shows only its outside. Outward faces turn away from raylib's front under the z mirror,
        // unless the object's own transform mirrors them back.
        var oneSided = world.GetDeterminant() >= 0 ? CullFront : CullBack;
        var parts = info.Parts;
        if (parts.Length <= 2)
        {
            for (var i = 0; i < parts.Length; i++) DrawPart(program, parts[i], model, m.Color, texture, oneSided);
            return;
        }
        var cells = 0;
        if (_cellOrder.Length < parts.Length)
        {
            _cellOrder = new int[parts.Length * 2];
            _cellKey = new float[parts.Length * 2];
        }
        var camPos = _view.Position;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Backdrop || (!mr.DrawOnTop && !_view.Sees(world, p.Centre, p.Radius))) continue;
            // Nearest first, by insertion: a frame holds a handful of cells.
            var key = Vector3.DistanceSquared(Vector3.Transform(p.Centre, world), camPos);
            var at = cells++;
            while (at > 0 && _cellKey[at - 1] > key)
            {
                _cellKey[at] = _cellKey[at - 1];
                _cellOrder[at] = _cellOrder[at - 1];
                at--;
            }
            _cellKey[at] = key;
            _cellOrder[at] = i;
        }
        for (var k = 0; k < cells; k++) DrawPart(program, parts[_cellOrder[k]], model, m.Color, texture, oneSided);
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].Backdrop && (mr.DrawOnTop || _view.Sees(world, parts[i].Centre, parts[i].Radius)))
                DrawPart(program, parts[i], model, m.Color, texture, oneSided);
    }

    /// <summary>The renderer's mesh, or its far model when the camera is beyond its distance from the mesh's bounds.</summary>
    private Engine.Mesh DrawnMesh(MeshRenderer mr, in MeshInfo near)
    {
        if (mr.FarMesh is null) return mr.Mesh!;
        return ViewVolume.Beyond(mr.Transform.WorldMatrix, near.Centre, near.Radius, _view.Position, mr.FarDistance) ? mr.FarMesh : mr.Mesh!;
    }

    private int[] _cellOrder = new int[64];
    private float[] _cellKey = new float[64];
    private ViewVolume _view;

    private void DrawPart(LitProgram program, in MeshPart part, in Matrix4x4 model, Engine.Color color, uint texture, int oneSided)
    {
        SetCulling(part.OneSided ? oneSided : NoCulling);
        DrawMeshDirect(program, part.Gpu, model, ToRaylib(color), texture);
        DrawCalls++;
        Triangles += part.Gpu.TriangleCount;
    }

    // The meshes are drawn straight through rlgl, the program, texture and matrices set only when they change:
    // raylib's DrawMesh unbinds everything after each mesh and sends every matrix again, which the software
    // renderer pays for on the drawing thread.
    private LitProgram? _bound;
    private uint _boundTexture;
    private Matrix4x4 _viewProjection;
    private Matrix4x4 _lastModel;
    private LitProgram? _lastModelProgram;

    /// <summary>Starts drawing meshes directly: the 2D batch flushed, the camera's matrices taken.</summary>
    private void BeginMeshes()
    {
        R.Rlgl.DrawRenderBatchActive();
        _viewProjection = Matrix4x4.Transpose(R.Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(R.Rlgl.GetMatrixProjection());
        _bound = null;
        _boundTexture = 0;
        _lastModelProgram = null;
    }

    /// <summary>One mesh with the program, colour and texture; model is the object's world matrix, mirrored.</summary>
    private void DrawMeshDirect(LitProgram program, R.Mesh mesh, in Matrix4x4 model, R.Color color, uint texture)
    {
        if (!ReferenceEquals(program, _bound))
        {
            R.Rlgl.EnableShader(program.Shader.Id);
            _bound = program;
        }
        if (texture != _boundTexture)
        {
            R.Rlgl.ActiveTextureSlot(0);
            R.Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
        program.SetColor(color);
        if (!ReferenceEquals(program, _lastModelProgram) || model != _lastModel)
        {
            // rlgl sends a matrix transposed; the shader wants mvp as model × view × projection and the normal
            // matrix as the inverse transpose of the model matrix.
            R.Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(model * _viewProjection));
            if (program.Normal >= 0) R.Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
            _lastModel = model;
            _lastModelProgram = program;
        }
        R.Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices == null) R.Rlgl.DrawVertexArray(0, mesh.TriangleCount * 3);
        else R.Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Leaves rlgl as raylib's own drawing expects it: no program, texture or vertex array bound.</summary>
    private void EndMeshes()
    {
        R.Rlgl.DisableVertexArray();
        if (_boundTexture != 0)
        {
            R.Rlgl.ActiveTextureSlot(0);
            R.Rlgl.DisableTexture();
        }
        R.Rlgl.DisableShader();
        _bound = null;
        _boundTexture = 0;
        _lastModelProgram = null;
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
            if (!_view.Sees(new Vector3(p.X, 0, p.Z), radius)) continue;
            if (count == _blobs.Capacity) _blobs.Grow();
            _blobs.Write(count++, new Vector3(p.X, 0.03f, p.Z), radius, fade);
        }
        if (count == 0) return;
        var mesh = _blobs.Upload(count);
        if (!ReferenceEquals(_textured, _bound))
        {
            R.Rlgl.EnableShader(_textured.Shader.Id);
            _bound = _textured;
        }
        _textured.SetDraw(0, 1);
        SetCulling(NoCulling);
        DrawMeshDirect(_textured, mesh, Mirror, new R.Color((byte)0, (byte)0, (byte)0, (byte)255), _cache.White.Id);
        DrawCalls++;
        Triangles += count * BlobBatch.TrianglesPerBlob;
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
        _solid.SetFrame(dir, color, ambient, fogColor, fogLine);
        _textured.SetFrame(dir, color, ambient, fogColor, fogLine);
    }

    /// <summary>Vertical gradient from the top colour to the horizon colour at the horizon line, which follows the pitch.</summary>
    private void DrawSky(Engine.Camera cam, Vector3 forward, int width, int height)
    {
        var horizon = ToRaylib(cam.SkyHorizon);
        var top = ToRaylib(cam.SkyTop);
        ScreenClear.All(horizon);
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var halfFov = Math.Clamp(cam.FieldOfView, 1f, 179f) * EngineMath.Deg2Rad / 2;
        var horizonY = height / 2f + height / 2f * MathF.Tan(pitch) / MathF.Tan(halfFov);
        if (horizonY <= 0) return;
        var bottom = MathF.Min(horizonY, height);
        var bottomColor = horizonY <= height ? horizon : LerpColor(top, horizon, height / horizonY);
        R.Raylib.BeginShaderMode(_sky);
        R.Raylib.DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(bottom), top, bottomColor);
        R.Raylib.EndShaderMode();
    }

    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static R.Color ToRaylib(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static R.Color LerpColor(R.Color a, R.Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void Dispose()
    {
        _blobs.Dispose();
        _layer.Dispose();
        _solid.Unload();
        _textured.Unload();
        R.Raylib.UnloadShader(_sky);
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
