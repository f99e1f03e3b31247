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
}

/// <summary>
/// The interface's vector pieces drawn once into textures of their exact pixel size and shown from then on as one
/// textured quad: the software renderer pays per triangle, and a circle is a fan of 48, a rounded panel with its
/// border a few hundred. A piece is kept only once the same key came on two frames in a row, so a size that moves
/// every frame is drawn directly and never churns textures; what has not been shown for a while is freed, and the
/// whole store stays under a budget of texels. Sprites go to the interface atlas, so pieces shown one after another
/// are one draw; one that finds no room there gets a texture of its own. Textures belong to the window's context:
/// a new window starts with a new store, and Dispose frees them.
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
        public bool InAtlas;
        /// <summary>
        /// Where in its texture the sprite's visible part lies: the smallest rectangle holding every pixel of the
        /// piece that is not wholly transparent (empty when there is none); only that is kept and drawn.
        /// </summary>
        public AtlasSpot Spot;
        /// <summary>Where that part lies from the sprite's top left corner (the element's rectangle less its pad).</summary>
        public int OffsetX, OffsetY;
        /// <summary>The draw at which no store had room for it; it is not drawn into a sprite again for a while.</summary>
        public long Refused;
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
    private readonly UIAtlas? _atlas;
    private long _draw;
    private long _texels;
    private long _sceneFrom;

    /// <summary>A store whose sprites go to the atlas where they fit (none: every sprite a texture of its own).</summary>
    public UISprites(UIAtlas? atlas = null)
    {
        _atlas = atlas;
        // The first call of a native entry point costs a little managed memory as it is bound, and the first sprite
        // let go comes in play (a dialog's pieces, some draws after it closed): bound here instead. Texture 0 is none,
        // so nothing is freed and no window is needed.
        R.Raylib.UnloadTexture(default);
    }

    public bool Enabled { get; set; } = true;
    /// <summary>Sprites kept now, of them those in the atlas, and pieces shown from a sprite in the current draw.</summary>
    public int Count { get; private set; }
    public int InAtlas { get; private set; }
    public int ShownThisDraw { get; private set; }
    /// <summary>Where the last sprite put in the atlas went.</summary>
    public AtlasSpot LastPlaced { get; private set; }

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
        if (e.Refused > 0 && _draw - e.Refused < UnusedDraws) return false;
        var pad = key.Pad;
        var w = key.Width + 2 * pad;
        var h = key.Height + 2 * pad;
        if (_atlas is null && _texels + (long)w * h > Budget) return false;
        // raylib would log four lines for every sprite's textures (and format them for the game's log each time).
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        try
        {
            if (Make(ref e, key, w, h, painter)) return true;
            e.Refused = _draw;
            return false;
        }
        finally { R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Info); }
    }

    /// <summary>Texels the sprites with textures of their own may hold: the atlas's sprite part counts against the budget whole.</summary>
    private long Budget => TexelBudget - (_atlas is null ? 0 : UIAtlas.SpriteTexels);

    private unsafe bool Make(ref Entry e, in SpriteKey key, int w, int h, UIRenderer painter)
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
        // Colour blended as on the screen, alpha accumulated: the picture holds the piece premultiplied; divided by
        // its alpha below, it shows with the usual blending as if its layers had been drawn on the screen one by one
        // (so the whole interface draws with one blending, and one draw from the atlas).
        R.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        R.Rlgl.SetBlendMode(R.BlendMode.CustomSeparate);
        painter.Paint(key, new Rect(pad, pad, key.Width, key.Height), SceneRenderer.ToRaylib(key.Fill), SceneRenderer.ToRaylib(key.Edge));
        R.Rlgl.SetBlendMode(R.BlendMode.Alpha);
        R.Raylib.EndTextureMode();
        // Drawn from a plain texture: sampling the render target itself measured several times dearer on the software renderer.
        var image = R.Raylib.LoadImageFromTexture(target.Texture);
        R.Raylib.UnloadRenderTexture(target);
        if (image.Data is null || image.Format != R.PixelFormat.UncompressedR8G8B8A8)
        {
            R.Raylib.UnloadImage(image);
            Enabled = false;
            return false;
        }
        // A render texture's rows run from the bottom; the sprite keeps them from the top.
        R.Raylib.ImageFlipVertical(&image);
        var pixels = new Span<byte>(image.Data, w * h * 4);
        Unpremultiply(pixels);
        // Every pixel of a quad costs the same to blend, transparent or not: the pad and the corners of a round
        // piece are left out of the quad, and out of the store.
        var part = Opaque(pixels, w, h);
        (e.OffsetX, e.OffsetY) = (part.X, part.Y);
        e.Texture = default;
        e.InAtlas = false;
        if (part.Width == 0)
        {
            R.Raylib.UnloadImage(image);
            e.Spot = default;
            e.Made = true;
            Count++;
            return true;
        }
        R.Raylib.ImageCrop(&image, part.Source);
        if (_atlas is not null && part.Width <= UIAtlas.MaxSpriteWidth && part.Height <= UIAtlas.MaxSpriteHeight
            && _atlas.Sprites.TryPlace(part.Width, part.Height, out var spot))
        {
            _atlas.Put(spot, image.Data);
            R.Raylib.UnloadImage(image);
            e.Texture = _atlas.Texture;
            e.Spot = spot;
            LastPlaced = spot;
            e.InAtlas = true;
            e.Made = true;
            Count++;
            InAtlas++;
            return true;
        }
        if (_texels + (long)part.Width * part.Height > Budget)
        {
            R.Raylib.UnloadImage(image);
            return false;
        }
        var texture = R.Raylib.LoadTextureFromImage(image);
        R.Raylib.UnloadImage(image);
        if (texture.Id == 0)
        {
            Enabled = false;
            return false;
        }
        R.Raylib.SetTextureFilter(texture, R.TextureFilter.Point);
        e.Texture = texture;
        e.Spot = new AtlasSpot(0, 0, part.Width, part.Height);
        e.Made = true;
        _texels += (long)part.Width * part.Height;
        Count++;
        return true;
    }

    /// <summary>The smallest rectangle holding every pixel that is not wholly transparent (RGBA rows from the top); empty when there is none.</summary>
    public static AtlasSpot Opaque(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int left = w, top = h, right = -1, bottom = -1;
        for (var y = 0; y < h; y++)
        {
            var row = rgba.Slice(y * w * 4, w * 4);
            var first = -1;
            for (var x = 0; x < w; x++)
                if (row[4 * x + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            var last = first;
            for (var x = w - 1; x > first; x--)
                if (row[4 * x + 3] != 0) { last = x; break; }
            left = Math.Min(left, first);
            right = Math.Max(right, last);
            top = Math.Min(top, y);
            bottom = y;
        }
        return right < 0 ? default : new AtlasSpot(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>Premultiplied RGBA to straight: each colour divided by its alpha, rounded, at most 255.</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255) continue;
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }
            for (var k = 0; k < 3; k++) rgba[i + k] = (byte)Math.Min(255, (rgba[i + k] * 255 + a / 2) / a);
        }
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
        var pad = key.Pad;
        ShownThisDraw++;
        var spot = e.Spot;
        if (spot.Width == 0) return;
        R.Raylib.DrawTexturePro(e.Texture, spot.Source, new R.Rectangle(x - pad + e.OffsetX, y - pad + e.OffsetY, spot.Width, spot.Height),
            System.Numerics.Vector2.Zero, 0, tint);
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
            if (e.Made) Free(e);
            _entries.Remove(key);
        }
    }

    private void Free(in Entry e)
    {
        Count--;
        if (e.InAtlas)
        {
            // Its texels go back to the atlas; a sprite put there later overwrites all of the part it shows.
            _atlas!.Sprites.Free(e.Spot);
            InAtlas--;
            return;
        }
        // A piece with nothing to show has no texture.
        if (e.Texture.Id == 0) return;
        _texels -= (long)e.Texture.Width * e.Texture.Height;
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.UnloadTexture(e.Texture);
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Info);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Made) Free(e);
        _entries.Clear();
        _tracks.Clear();
    }
}
