using System.Diagnostics;
using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Draws meshes straight through rlgl with the lighting programs, setting the program, texture, culling and
/// matrices only when they change: raylib's DrawMesh unbinds everything after each mesh and sends every matrix
/// again, which the software renderer pays for on the drawing thread. The engine is left-handed (+z forward);
/// raylib is right-handed, so z is mirrored in the model and view.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private const int NoCulling = -1, CullFront = 0, CullBack = 1;

    private readonly GpuCache _cache;
    private readonly LitProgram _textured;
    private readonly LitProgram _solid;
    private LitProgram? _bound;
    private uint _boundTexture;
    private Matrix4x4 _viewProjection;
    private Matrix4x4 _lastModel;
    private LitProgram? _lastModelProgram;
    private int _culling = NoCulling;

    public MeshDrawer(GpuCache cache, Log log)
    {
        _cache = cache;
        _textured = new LitProgram(solid: false, log);
        _solid = new LitProgram(solid: true, log);
        _colour = R.Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        _colourMvp = R.Raylib.GetShaderLocation(_colour, "mvp");
    }

    private R.Shader _colour;
    private readonly int _colourMvp;

    private int _sinceFlush;

    /// <summary>Triangles sent between two flushes (0: only where the caller flushes).</summary>
    public int FlushTriangles { get; set; }

    /// <summary>Hands what was sent so far to the renderer's threads.</summary>
    public void Flush()
    {
        _sinceFlush = 0;
        if (!Gl.Ready) return;
        var from = Stopwatch.GetTimestamp();
        Gl.Flush();
        VertexTicks += Stopwatch.GetTimestamp() - from;
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Stopwatch ticks spent inside the draw calls since <see cref="Begin"/>: the renderer's own vertex and triangle work.</summary>
    public long VertexTicks { get; private set; }

    /// <summary>Zeroes the counts of a frame that draws no meshes.</summary>
    public void ResetCounts()
    {
        DrawCalls = Triangles = 0;
        VertexTicks = 0;
    }

    /// <summary>Starts drawing meshes (inside BeginMode3D): the 2D batch flushed, the camera's matrices taken, the frame's light set.</summary>
    public void Begin(in ViewState view)
    {
        DrawCalls = 0;
        Triangles = 0;
        VertexTicks = 0;
        _sinceFlush = 0;
        R.Rlgl.DrawRenderBatchActive();
        _viewProjection = Matrix4x4.Transpose(R.Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(R.Rlgl.GetMatrixProjection());
        _bound = null;
        _boundTexture = 0;
        _lastModelProgram = null;
        R.Rlgl.DisableBackfaceCulling();
        _culling = NoCulling;
        var fogColor = ViewState.ToVector(view.FogColor);
        // Fog amount = depth * x + y, from none at FogStart to full at FogEnd.
        var fogLine = view.FogEnd > view.FogStart
            ? new Vector2(1 / (view.FogEnd - view.FogStart), -view.FogStart / (view.FogEnd - view.FogStart))
            : new Vector2(0, -1);
        var dir = SceneRenderer.Flip(view.SunDirection);
        _solid.SetFrame(dir, view.SunLight, view.Ambient, fogColor, fogLine);
        _textured.SetFrame(dir, view.SunLight, view.Ambient, fogColor, fogLine);
    }

    /// <summary>
    /// Draws one renderer with the given mesh (its own or its far model); solid: an opaque pass, where an
    /// untextured mesh takes the cheap program. A mesh in cells sends only the cells in view, nearest first so
    /// the depth test spares what lies behind them, then its backdrop pieces in their own order.
    /// </summary>
    public void Draw(in RendererState r, Engine.Mesh mesh, bool solid, in ViewVolume view)
    {
        if (!_cache.TryGetMesh(mesh, out MeshInfo info)) return;
        var world = r.World;
        var program = solid && r.Texture is null ? _solid : _textured;
        var texture = r.Texture is null ? _cache.White.Id : _cache.GetTexture(r.Texture).Id;
        Bind(program);
        program.SetDraw(r.Emission, r.Unlit ? 1 : 0);
        var model = world * Mirror;
        var color = SceneRenderer.ToRaylib(r.Color);
        // A closed shell shows only its outside. Outward faces turn away from raylib's front under the z mirror,
        // unless the object's own transform mirrors them back.
        var oneSided = world.GetDeterminant() >= 0 ? CullFront : CullBack;
        // The camera in the mesh's own space, where its faces were sorted by the way they face.
        _camLocal = Matrix4x4.Invert(world, out var inverse) ? Vector3.Transform(view.Position, inverse) : view.Position;
        _camKnown = view.Valid;
        var parts = info.Parts;
        if (parts.Length <= 2)
        {
            for (var i = 0; i < parts.Length; i++) DrawPart(program, parts[i], model, color, texture, oneSided);
            return;
        }
        if (_cellOrder.Length < parts.Length)
        {
            _cellOrder = new int[parts.Length * 2];
            _cellKey = new float[parts.Length * 2];
        }
        var cells = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Backdrop || (!r.OnTop && !view.Sees(world, p.Centre, p.Radius))) continue;
            // Nearest first, by insertion: a frame holds a handful of cells.
            var key = Vector3.DistanceSquared(Vector3.Transform(p.Centre, world), view.Position);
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
        for (var k = 0; k < cells; k++) DrawPart(program, parts[_cellOrder[k]], model, color, texture, oneSided);
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].Backdrop && (r.OnTop || view.Sees(world, parts[i].Centre, parts[i].Radius)))
                DrawPart(program, parts[i], model, color, texture, oneSided);
    }

    private static int CullingOf(in MeshPart part, int oneSided) => part.OneSided ? oneSided : NoCulling;

    private int[] _cellOrder = new int[64];
    private float[] _cellKey = new float[64];

    private Vector3 _camLocal;
    private bool _camKnown;

    private void DrawPart(LitProgram program, in MeshPart part, in Matrix4x4 model, R.Color color, uint texture, int oneSided)
    {
        SetCulling(CullingOf(part, oneSided));
        if (part.Groups is not { } groups || !_camKnown)
        {
            DrawMesh(program, part.Gpu, model, color, texture);
            Sent(part.Gpu.TriangleCount);
            return;
        }
        if (part.Gpu.TriangleCount < FaceGroups.MinTriangles)
        {
            if (FaceGroups.Span(groups, _camLocal, out var start, out var count))
            {
                DrawMesh(program, part.Gpu, model, color, texture, start, count);
                Sent(count / 3);
            }
            return;
        }
        // Runs of the groups that may face the camera, each sent as one range of the index buffer.
        var from = -1;
        var to = 0;
        for (var g = 0; g <= groups.Length; g++)
        {
            var shown = g < groups.Length && !FaceGroups.TurnedAway(groups[g], _camLocal);
            if (shown)
            {
                if (from < 0) from = groups[g].Start;
                to = groups[g].Start + groups[g].Count;
                continue;
            }
            if (from < 0) continue;
            DrawMesh(program, part.Gpu, model, color, texture, from, to - from);
            Sent((to - from) / 3);
            from = -1;
        }
    }

    private void Sent(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
        _sinceFlush += triangles;
        if (FlushTriangles > 0 && _sinceFlush >= FlushTriangles) Flush();
    }

    /// <summary>
    /// A mesh already in world space in its vertex colours alone, from both sides (the blob shadows): no light,
    /// no texture, no fog, so each of the blended pixels costs as little as the sky's.
    /// </summary>
    public void DrawUnlitWorld(R.Mesh mesh, int triangles)
    {
        var from = Stopwatch.GetTimestamp();
        R.Rlgl.EnableShader(_colour.Id);
        _bound = null;
        _lastModelProgram = null;
        R.Rlgl.SetUniformMatrix(_colourMvp, Matrix4x4.Transpose(Mirror * _viewProjection));
        SetCulling(NoCulling);
        R.Rlgl.EnableVertexArray(mesh.VaoId);
        R.Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        VertexTicks += Stopwatch.GetTimestamp() - from;
        Sent(triangles);
    }

    /// <summary>Leaves rlgl as raylib's own drawing expects it: no culling, program, texture or vertex array bound.</summary>
    public void End()
    {
        SetCulling(NoCulling);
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

    private void Bind(LitProgram program)
    {
        if (ReferenceEquals(program, _bound)) return;
        R.Rlgl.EnableShader(program.Shader.Id);
        _bound = program;
    }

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

    /// <summary>One mesh with the program, colour and texture; model is the object's world matrix, mirrored.</summary>
    private void DrawMesh(LitProgram program, R.Mesh mesh, in Matrix4x4 model, R.Color color, uint texture, int first = 0, int count = -1)
    {
        // The state set for the draw is timed with it: the renderer finishes the previous draw's triangles when it changes.
        var from = Stopwatch.GetTimestamp();
        Bind(program);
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
        if (count < 0) count = mesh.TriangleCount * 3;
        if (mesh.Indices == null) R.Rlgl.DrawVertexArray(first, count);
        else R.Rlgl.DrawVertexArrayElements(first, count, null);
        VertexTicks += Stopwatch.GetTimestamp() - from;
    }

    public void Dispose()
    {
        _solid.Unload();
        _textured.Unload();
        R.Raylib.UnloadShader(_colour);
    }
}
