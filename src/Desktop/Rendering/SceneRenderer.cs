using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Draws a frame's 3D view from its <see cref="SceneState"/>: the sky, every opaque mesh once (lambert sun +
/// ambient, vertex colours × material colour × texture, linear fog), solid meshes with see-through parts, soft
/// blob shadows, then see-through surfaces far to near, and markers over everything. Under meshes drawn on top
/// (the dog-selection stage), a world that stands still is put back from its kept colour (see
/// <see cref="WorldPicture"/>); a kept colour and depth of the still meshes, drawn under the moving ones, had
/// measured no faster than drawing them. When the frames' times show it pays, the opaque meshes are handed to the
/// render threads as soon as they are sent (see <see cref="RasterHandoff"/>).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GpuCache _cache;
    private readonly MeshDrawer _meshes;
    private readonly DrawPasses _passes = new();
    private readonly BlobBatch _blobs = new();
    private readonly WorldPicture _world = new();
    private readonly List<RendererState> _opaque = new();
    private readonly List<Engine.Mesh> _opaqueMesh = new();
    private R.Shader _sky;
    private bool _viewDrawn;
    private readonly Log _log;
    private int _handoffChanges;

    public SceneRenderer(GpuCache cache, Log log)
    {
        _cache = cache;
        _log = log;
        _meshes = new MeshDrawer(cache, log);
        _sky = R.Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
    }

    /// <summary>How early the drawing is handed to the renderer's threads, chosen from the frames' times.</summary>
    public RasterHandoff Handoff { get; } = new();

    public int DrawCalls => _meshes.DrawCalls;
    public int Triangles => _meshes.Triangles;

    /// <summary>Stopwatch ticks the last frame spent inside its 3D draw calls.</summary>
    public long VertexTicks => _meshes.VertexTicks;

    /// <summary>How the last frame treated the world under the on-top meshes (Reuse: put back from its picture).</summary>
    public FrameUse LastWorldUse => _world.LastUse;

    /// <summary>Whether the world under the on-top meshes stood still in the last frame: only then is an interface taken under them.</summary>
    public bool WorldStill => _world.Still;

    /// <summary>
    /// While true every frame is drawn whole, the world's picture is left alone and the depth under the meshes drawn
    /// on top is cleared over the whole picture (a check's redraw).
    /// </summary>
    public bool Fresh { get; set; }

    /// <summary>Where the last frame cleared the depth for the meshes drawn on top (empty when it had none).</summary>
    public PixelRect LastOnTopArea { get; private set; }

    /// <summary>
    /// Draws the frame into target (0: the window), which is frame.Width × frame.Height pixels and bound. What is given
    /// as over is drawn over the world before the meshes drawn on top, when there are any and the world stands still,
    /// and kept in the world's picture with it (then the caller draws the rest of its interface afterwards); else it is
    /// left untouched.
    /// </summary>
    public void Draw(SceneState frame, uint target = 0, IUnderOnTop? over = null)
    {
        var view = frame.View;
        int width = frame.Width, height = frame.Height;
        if (!view.HasCamera)
        {
            _meshes.ResetCounts();
            ScreenClear.All(R.Color.Black);
            return;
        }
        var renderers = frame.Renderers;
        _viewDrawn = true;
        LastOnTopArea = default;
        _meshes.FlushTriangles = Handoff.FlushTriangles;
        _passes.Build(frame, _cache);
        _opaque.Clear();
        _opaqueMesh.Clear();
        // Room for all of the scene's renderers from its first frame, so a turn of the camera in play grows nothing.
        _opaque.EnsureCapacity(renderers.Count);
        _opaqueMesh.EnsureCapacity(renderers.Count);
        foreach (var i in _passes.Opaque)
        {
            _opaque.Add(renderers[i]);
            _opaqueMesh.Add(_passes.MeshOf(i));
        }

        // Under meshes drawn on top, a world that stands still is put back from its picture instead of drawn.
        if (Fresh || _passes.OnTop.Count == 0) over = null;
        var world = _world.Next(frame, _passes.OnTop.Count, Fresh, over, out var overTaken);
        if (!overTaken) over = null;
        var drawWorld = world != FrameUse.Reuse;
        if (!drawWorld) _world.Show(target, width, height);

        // Nothing opaque needs what lies under it: without blending a pixel is written, not read and mixed.
        R.Rlgl.DisableColorBlend();
        if (drawWorld) DrawSky(view, width, height);

        var camera = new R.Camera3D
        {
            Position = Flip(view.Position),
            Target = Flip(view.Position + view.Forward),
            Up = Flip(view.Up),
            FovY = Math.Clamp(view.FieldOfView, 1f, 179f),
            Projection = R.CameraProjection.Perspective,
        };
        R.Rlgl.SetClipPlanes(Math.Max(1e-3, view.Near), Math.Max(view.Near + 1e-2, view.Far));
        R.Raylib.BeginMode3D(camera);
        _meshes.Begin(view);

        if (drawWorld) for (var i = 0; i < _opaque.Count; i++) _meshes.Draw(_opaque[i], _opaqueMesh[i], solid: true, _passes.View);
        if (drawWorld && Handoff.AfterOpaque) _meshes.Flush();
        R.Rlgl.EnableColorBlend();

        // Solid meshes with see-through parts (a fence's mesh panels): after the ground, so it shows through
        // them, and still writing depth, so their solid parts hide what lies behind as any solid does.
        if (drawWorld) foreach (var i in _passes.Blended) _meshes.Draw(renderers[i], _passes.MeshOf(i), solid: false, _passes.View);

        // Shadows and glass neither hide each other nor what lies behind them.
        R.Rlgl.DisableDepthMask();
        var blobs = drawWorld ? _blobs.Collect(renderers, _passes.View) : 0;
        if (blobs > 0) _meshes.DrawUnlitWorld(_blobs.Upload(blobs), blobs * BlobBatch.TrianglesPerBlob);
        if (drawWorld) foreach (var i in _passes.SeeThrough) _meshes.Draw(renderers[i], _passes.MeshOf(i), solid: false, _passes.View);
        R.Rlgl.EnableDepthMask();
        if (over is not null)
        {
            if (!drawWorld) over.Shown();
            else
            {
                _meshes.End();
                R.Raylib.EndMode3D();
                over.Draw();
                R.Rlgl.DrawRenderBatchActive();
                R.Raylib.BeginMode3D(camera);
            }
        }
        if (world == FrameUse.DrawAndKeep)
        {
            _meshes.End();
            _world.Keep(target, width, height);
        }
        if (_passes.OnTop.Count > 0)
        {
            // Over everything: the objective pointer must show even behind a van or inside the aircraft.
            // With the depth cleared it still hides its own far side; without, triangle order decides.
            // Only where they can land: nothing after them reads the depth elsewhere.
            LastOnTopArea = Fresh ? new PixelRect(0, 0, width, height) : OnTopArea(frame);
            if (ScreenClear.DepthAvailable) ScreenClear.Depth(LastOnTopArea, width, height);
            else R.Rlgl.DisableDepthTest();
            foreach (var i in _passes.OnTop) _meshes.Draw(renderers[i], _passes.MeshOf(i), solid: false, _passes.View);
            R.Rlgl.EnableDepthTest();
        }
        _meshes.End();
        R.Raylib.EndMode3D();
    }

    /// <summary>The pixels the meshes drawn on top can cover.</summary>
    private PixelRect OnTopArea(SceneState frame)
    {
        var area = new ScreenArea(frame.View, frame.Width, frame.Height);
        foreach (var i in _passes.OnTop)
            if (_cache.TryGetMesh(_passes.MeshOf(i), out MeshInfo info)) area.AddBox(frame.Renderers[i].World, info.Centre, info.HalfSize);
            else area.Add(frame.Renderers[i].World.Translation, float.PositiveInfinity);
        return area.Pixels();
    }

    /// <summary>After the present, with the time since the last one: a frame that drew a 3D view tells how well its hand-off did.</summary>
    public void Presented(double frameSeconds)
    {
        if (_viewDrawn)
        {
            // A frame whose world came from its picture hands nothing over early: it says nothing of the hand-off (and
            // its trials there, all alike, would change the choice back and forth on noise, each change logged).
            if (_world.LastUse != FrameUse.Reuse) Handoff.Add(frameSeconds);
            // Not logged: under load the choice may change every few hundred frames, and a log line allocates.
            _world.Presented(frameSeconds);
        }
        _viewDrawn = false;
        if (Handoff.Changes == _handoffChanges) return;
        _handoffChanges = Handoff.Changes;
        _log.EngineInfo(Handoff.Chosen switch
        {
            0 => "3D view handed to the render threads at the present only",
            1 => "3D view handed to the render threads after its opaque meshes",
            _ => FormattableString.Invariant($"3D view handed to the render threads every {RasterHandoff.SliceTriangles} triangles"),
        });
    }

    /// <summary>Vertical gradient from the top colour to the horizon colour at the horizon line, which follows the pitch.</summary>
    private void DrawSky(in ViewState view, int width, int height)
    {
        var horizon = ToRaylib(view.SkyHorizon);
        var top = ToRaylib(view.SkyTop);
        ScreenClear.All(horizon);
        var pitch = MathF.Asin(Math.Clamp(view.Forward.Y, -1f, 1f));
        var halfFov = Math.Clamp(view.FieldOfView, 1f, 179f) * EngineMath.Deg2Rad / 2;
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

    private static R.Color LerpColor(R.Color a, R.Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void Dispose()
    {
        _blobs.Dispose();
        _world.Dispose();
        _meshes.Dispose();
        R.Raylib.UnloadShader(_sky);
    }
}
