using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>What a kept interface sprite shows: a vector shape, a rounded or bordered panel, or the focus ring.</summary>
internal enum SpriteLook : byte
{
    Shape,
    Panel,
    Focus,
}

/// <summary>
/// Everything that decides a sprite's pixels. A one-colour piece is kept as a white mask (its colour is the tint it
/// is shown with, so a colour that changes every frame does not make a new sprite); then Fill and Edge only say which
/// layer is there (white or blank). A piece of two colours keeps its colours here.
/// </summary>
internal readonly record struct SpriteKey(SpriteLook Look, UIShape Shape, int Width, int Height, float Radius, float Border, Color Fill, Color Edge)
{
    /// <summary>Room around the element's rectangle for what a shape draws past it (line caps, the jump's ground, the ring).</summary>
    public int Pad => Look switch
    {
        SpriteLook.Focus => UIRenderer.FocusReach + 2,
        SpriteLook.Panel => 2,
        _ => 2 + (int)MathF.Ceiling(Border) + (int)MathF.Ceiling(0.12f * Math.Max(Width, Height)),
    };

    /// <summary>Some of its pixels are partly transparent, so it is kept premultiplied and shown with premultiplied blending.</summary>
    public bool Translucent => Fill.A is not (0 or 255) || Edge.A is not (0 or 255);
}

/// <summary>
/// The interface's vector pieces drawn once into textures of their exact pixel size and shown from then on as one
/// textured quad: the software renderer pays per triangle, and a circle is a fan of 48, a rounded panel with its
/// border a few hundred. A piece is kept only once the same key came on two frames in a row, so a size that moves
/// every frame is drawn directly and never churns textures; what has not been shown for a while is freed, and the
/// whole store stays under a budget of texels. Textures belong to the window's context: a new window starts with a
/// new store, and Dispose frees them.
/// </summary>
internal sealed class UISprites : IDisposable
{
    /// <summary>Draws that a kept sprite may go unshown before it is freed.</summary>
    public const int UnusedDraws = 300;
    /// <summary>At most this many texels (4 bytes each) are kept at once.</summary>
    public const long TexelBudget = 8L << 20;
    /// <summary>Draws a piece must have lasted to count as settled once its element has been seen changing.</summary>
    public const int SettledDraws = 240;
    /// <summary>Draws of a new scene after which the sprites only the scenes before it showed are freed.</summary>
    public const int SceneSettleDraws = 30;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private struct Entry
    {
        public R.Texture2D Texture;
        public bool Made;
        public long LastUsed;
    }

    /// <summary>The piece an element showed last, since which draw, and since which draw the one before it.</summary>
    private struct Track
    {
        public SpriteKey Key;
        public long Since;
        public long Before;
        public long Seen;
    }

    private readonly Dictionary<SpriteKey, Entry> _entries = new(256);
    private readonly Dictionary<object, Track> _tracks = new(256, ReferenceEqualityComparer.Instance);
    private long _draw;
    private long _texels;
    private long _sceneFrom;

    public UISprites()
    {
        // The first call of a native entry point costs a little managed memory as it is bound, and the first sprite
        // let go comes in play (a dialog's pieces, some draws after it closed): bound here instead. Texture 0 is none,
        // so nothing is freed and no window is needed.
        R.Raylib.UnloadTexture(default);
    }

    public bool Enabled { get; set; } = true;
    /// <summary>Sprites kept now, and pieces shown from a sprite in the current draw.</summary>
    public int Count { get; private set; }
    public int ShownThisDraw { get; private set; }

    /// <summary>Starts one drawing of the interface (the frame's, or a redraw of it for checking).</summary>
    public void BeginDraw()
    {
        _draw++;
        ShownThisDraw = 0;
        if (_sceneFrom > 0 && _draw == _sceneFrom + SceneSettleDraws) Sweep(_sceneFrom);
        else if (_draw % 60 == 0) Sweep(_draw - UnusedDraws);
    }

    /// <summary>
    /// A new scene comes up with the next draw: what only the scenes before it showed is freed as it settles, not
    /// a few seconds into its play.
    /// </summary>
    public void SceneShown() => _sceneFrom = _draw + 1;

    /// <summary>
    /// Notes that the piece is wanted in this draw; true when it is kept and ready (made now if its key was also
    /// wanted in the previous draw). Call it for every piece before anything of the draw is on screen: making a
    /// sprite switches the render target.
    /// </summary>
    public bool Want(in SpriteKey key, object? owner, bool mayMake, UIRenderer painter)
    {
        if (!Enabled) return false;
        var settled = owner is null || Settled(key, owner);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out var existed);
        var previous = existed ? e.LastUsed : long.MinValue;
        e.LastUsed = _draw;
        if (e.Made) return true;
        if (previous != _draw - 1 || !settled || !mayMake) return false;
        var pad = key.Pad;
        var w = key.Width + 2 * pad;
        var h = key.Height + 2 * pad;
        if (_texels + (long)w * h > TexelBudget) return false;
        // raylib would log four lines for every sprite's textures (and format them for the game's log each time).
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        try { return Make(ref e, key, w, h, painter); }
        finally { R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Info); }
    }

    private bool Make(ref Entry e, in SpriteKey key, int w, int h, UIRenderer painter)
    {
        var pad = key.Pad;
        var target = R.Raylib.LoadRenderTexture(w, h);
        if (!R.Raylib.IsRenderTextureValid(target))
        {
            // Without render textures every piece is drawn directly; trying again each frame would only cost.
            Enabled = false;
            return false;
        }
        R.Raylib.SetTextureFilter(target.Texture, R.TextureFilter.Point);
        R.Raylib.BeginTextureMode(target);
        R.Raylib.ClearBackground(new R.Color(0, 0, 0, 0));
        // Colour blended as on the screen, alpha accumulated: the texture holds the piece premultiplied, so shown
        // with premultiplied blending it comes out as if its layers had been drawn on the screen one by one.
        R.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        R.Rlgl.SetBlendMode(R.BlendMode.CustomSeparate);
        painter.Paint(key, new Rect(pad, pad, key.Width, key.Height), SceneRenderer.ToRaylib(key.Fill), SceneRenderer.ToRaylib(key.Edge));
        R.Rlgl.SetBlendMode(R.BlendMode.Alpha);
        R.Raylib.EndTextureMode();
        // Drawn from a plain texture: sampling the render target itself measured several times dearer on the software renderer.
        var image = R.Raylib.LoadImageFromTexture(target.Texture);
        R.Raylib.UnloadRenderTexture(target);
        var texture = R.Raylib.LoadTextureFromImage(image);
        R.Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            Enabled = false;
            return false;
        }
        R.Raylib.SetTextureFilter(texture, R.TextureFilter.Point);
        e.Texture = texture;
        e.Made = true;
        _texels += (long)w * h;
        Count++;
        return true;
    }

    /// <summary>Whether the piece is kept; it was wanted earlier in this draw.</summary>
    public bool Ready(in SpriteKey key)
    {
        if (!Enabled) return false;
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        return !Unsafe.IsNullRef(ref e) && e.Made;
    }

    /// <summary>Shows a ready sprite with its top left corner of the element's rectangle at whole pixels x, y.</summary>
    public void Show(in SpriteKey key, float x, float y, R.Color tint)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        var tex = e.Texture;
        var pad = key.Pad;
        // A render texture is stored upside down: a negative source height turns it the right way up.
        R.Raylib.DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, -tex.Height), new R.Rectangle(x - pad, y - pad, tex.Width, tex.Height),
            System.Numerics.Vector2.Zero, 0, tint);
        ShownThisDraw++;
    }

    /// <summary>
    /// Whether the element's piece has stopped changing: its key came on the previous draw too, and either the key
    /// before it had lasted a while or this one has by now. A bar that shrinks a pixel every few frames thus stays
    /// drawn directly instead of making a sprite for every width it passes through.
    /// </summary>
    private bool Settled(in SpriteKey key, object owner)
    {
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, owner, out var existed);
        if (!existed)
        {
            t.Key = key;
            t.Since = _draw;
            t.Before = long.MinValue;
        }
        else if (t.Key != key)
        {
            t.Before = t.Since;
            t.Since = _draw;
            t.Key = key;
        }
        t.Seen = _draw;
        return t.Since < _draw && (t.Before == long.MinValue || t.Since - t.Before >= SettledDraws || _draw - t.Since >= SettledDraws);
    }

    /// <summary>Frees the sprites last shown before the given draw, and forgets pieces wanted once and not made.</summary>
    private void Sweep(long shownBefore)
    {
        foreach (var (owner, t) in _tracks)
            if (t.Seen < shownBefore) _tracks.Remove(owner);
        foreach (var (key, e) in _entries)
        {
            if (e.Made ? e.LastUsed >= shownBefore : e.LastUsed >= _draw - 1) continue;
            if (e.Made) Free(e.Texture);
            _entries.Remove(key);
        }
    }

    private void Free(R.Texture2D texture)
    {
        _texels -= (long)texture.Width * texture.Height;
        Count--;
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.UnloadTexture(texture);
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Info);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Made) Free(e.Texture);
        _entries.Clear();
        _tracks.Clear();
    }
}
