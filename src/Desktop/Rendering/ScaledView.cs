using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Draws the 3D view with fewer pixels than the window and scales it up to fill the window, smoothly, before the
/// interface is drawn over it at the window's own resolution: on the software renderer the 3D view's cost is its
/// pixels, while text and panels stay sharp. The view's depth has the window's format, so the still meshes'
/// kept picture works the same in it. Where it cannot be made, the view is drawn at the window's size.
/// </summary>
internal sealed unsafe class ScaledView : IDisposable
{
    private uint _texture, _fbo, _depth;
    private int _width, _height;
    private bool _failed;
    private readonly Log _log;
    private RenderScale _choice;
    private double _drawn;

    public ScaledView(Log log) => _log = log;

    /// <summary>What 自动 has chosen so far.</summary>
    public RenderScaleControl Control { get; } = new();

    /// <summary>The fraction of the window's width and height the last frame's view was sized for.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The size to draw this frame's 3D view at, for the player's choice and the window's size (whole pixels, at least 1).</summary>
    public (int Width, int Height) SizeFor(RenderScale choice, int width, int height)
    {
        if (choice != _choice && choice == RenderScale.Auto) Control.Reset();
        _choice = choice;
        var scale = Control.ScaleFor(choice);
        if (scale != Scale) _log.EngineInfo(FormattableString.Invariant($"3D view at {scale * 100:0.#} % of the window's width and height ({choice})"));
        Scale = scale;
        if (Scale >= 1 || _failed || !Gl.Ready) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * Scale)), Math.Max(1, (int)MathF.Round(height * Scale)));
    }

    /// <summary>
    /// Called when the frame's drawing has been sent, before it is presented: under 自动 it waits for the drawing to
    /// be done, so the time it took is known apart from the wait for the frame rate cap.
    /// </summary>
    public void Sent(System.Diagnostics.Stopwatch clock)
    {
        if (_choice != RenderScale.Auto || !Gl.Ready) return;
        Gl.Finish();
        _drawn = clock.Elapsed.TotalSeconds;
    }

    /// <summary>After the present, with the frame's start and the time from the last present (seconds on the same clock).</summary>
    public void Presented(double frameStart, double frameSeconds)
    {
        if (_choice != RenderScale.Auto || !Gl.Ready) return;
        Control.Add(_drawn - frameStart, frameSeconds);
    }

    /// <summary>
    /// Draws the frame's 3D view into the window: straight when it has the window's size, else through the smaller
    /// picture. What is to be drawn under the meshes drawn on top (see <see cref="SceneRenderer.Draw"/>) is offered
    /// only when the view is drawn straight, at the interface's own pixels.
    /// </summary>
    public void Draw(SceneRenderer renderer, SceneState scene, int width, int height, IUnderOnTop? over = null)
    {
        if (scene.Width == width && scene.Height == height)
        {
            renderer.Draw(scene, 0, over);
            return;
        }
        if (!Ensure(scene.Width, scene.Height))
        {
            renderer.Draw(scene, 0);
            return;
        }
        var target = new R.RenderTexture2D
        {
            Id = _fbo,
            Texture = new R.Texture2D { Id = _texture, Width = scene.Width, Height = scene.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 },
        };
        R.Raylib.BeginTextureMode(target);
        renderer.Draw(scene, _fbo);
        R.Raylib.EndTextureMode();
        // Every pixel of the window is covered, and what the view left in its alpha must not show: no blending.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableColorBlend();
        // A render texture is stored bottom row first: read it upside down.
        R.Raylib.DrawTexturePro(target.Texture, new R.Rectangle(0, 0, scene.Width, -scene.Height), new R.Rectangle(0, 0, width, height),
            Vector2.Zero, 0, R.Color.White);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableColorBlend();
    }

    private bool Ensure(int width, int height)
    {
        if (_failed) return false;
        if (_fbo != 0 && width == _width && height == _height) return true;
        Release();
        _texture = R.Rlgl.LoadTexture(null, width, height, R.PixelFormat.UncompressedR8G8B8A8, 1);
        if (_texture == 0 || !Gl.CreateTextureFramebuffer(width, height, _texture, out _fbo, out _depth))
        {
            Release();
            _failed = true;
            return false;
        }
        // Smooth when scaled up; the edge is clamped so no pixel of the other side bleeds in.
        R.Raylib.SetTextureFilter(new R.Texture2D { Id = _texture, Width = width, Height = height, Mipmaps = 1 }, R.TextureFilter.Bilinear);
        R.Raylib.SetTextureWrap(new R.Texture2D { Id = _texture, Width = width, Height = height, Mipmaps = 1 }, R.TextureWrap.Clamp);
        (_width, _height) = (width, height);
        return true;
    }

    private void Release()
    {
        uint none = 0;
        if (_fbo != 0 || _depth != 0) Gl.DeleteFramebuffer(ref _fbo, ref none, ref _depth);
        if (_texture != 0) R.Rlgl.UnloadTexture(_texture);
        _texture = 0;
    }

    public void Dispose() => Release();
}
