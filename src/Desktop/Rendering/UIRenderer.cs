using System.Numerics;
using System.Runtime.InteropServices;
using DogPatrol.Desktop.Text;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Draws the laid-out canvases over the 3D view: images (rounded, bordered, textured or a named vector
/// shape), texts (wrapped, aligned, never squeezed), button looks by state with the keyboard-focus outline,
/// and scroll views clipped to their area. Canvas units map to pixels by the canvas's uniform scale.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    // The focus ring is white with a dark edge, and the focused button grows a little: gold is already the
    // permanent border of the main buttons, so it could not say which one Enter presses.
    public static readonly R.Color FocusRing = new(0xFF, 0xFF, 0xFF, 255);
    private static readonly R.Color FocusEdge = new(0x0B, 0x12, 0x20, 200);
    /// <summary>
    /// In screen pixels, like the gap and the pressed drop: none of them is multiplied by the
    /// canvas scale.
    /// </summary>
    private const float FocusWidth = 4;
    private const float FocusGap = 4;
    private const float FocusGrow = 1.05f;
    private const float PressedDrop = 2;

    private sealed class TextCache
    {
        public string? Text;
        public float FontSize = float.NaN;
        public float Width = float.NaN;
        public bool Wrap;
        public int[] Codepoints = Array.Empty<int>();
        public int Count;
        public readonly List<TextLine> Lines = new();
    }

    private readonly GpuCache _cache;
    private readonly GameFont _font;
    private readonly Dictionary<object, TextCache> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] _points = new Vector2[32];
    private readonly UIAtlas? _atlas;
    private readonly UISprites _sprites;
    private long _frame;
    private Rect _scissor;
    private bool _scissorOn;
    private R.Texture2D _shapesTexture;
    private R.Rectangle _shapesSource;
    private R.RenderBatch* _batch;
    // Quads the batch holds before raylib flushes it by itself (a frame's interface is some hundreds).
    private const int BatchQuads = 4096;

    /// <summary>
    /// A renderer in the window's context; it shares its atlas with the font, which draws its glyphs there from now on
    /// (without one, every sprite has a texture of its own and the font its own atlas).
    /// </summary>
    public UIRenderer(GpuCache cache, GameFont font, bool atlas = true)
    {
        _cache = cache;
        _font = font;
        _atlas = atlas ? UIAtlas.Create() : null;
        if (_atlas is not null)
        {
            var area = UIAtlas.GlyphArea;
            font.ShareAtlas(_atlas.Texture, area.X, area.Y, area.Width, area.Height);
        }
        _sprites = new UISprites(_atlas);
    }

    /// <summary>The font atlas the texts are drawn from, and a number that changes whenever its glyphs move; both belong in the frame's digest.</summary>
    public uint AtlasId => _font.Atlas.Id;
    public int AtlasGeneration => _font.AtlasGeneration;

    /// <summary>Draws sent to the GPU for the interface in this frame (raylib may flush a very full batch uncounted).</summary>
    public int Draws { get; private set; }

    /// <summary>The kept sprites of the vector pieces (freed with the renderer).</summary>
    public UISprites Sprites => _sprites;

    /// <summary>The texture sprites, glyphs and plain shapes are drawn from; null when it could not be made.</summary>
    public UIAtlas? Atlas => _atlas;

    /// <summary>
    /// Draws the panels. A redraw that only checks a kept frame makes no sprites (mayMake false), so it shows each
    /// piece the way the kept frame did.
    /// </summary>
    public void Draw(UIState state, bool mayMake = true) => Draw(state.Elements, 0, state.Elements.Count, mayMake, begin: true);

    public void Draw(IReadOnlyList<UIElementState> elements, bool mayMake = true) => Draw(elements, 0, elements.Count, mayMake, begin: true);

    /// <summary>
    /// Draws the elements from start up to end. A frame drawn in two parts (a kept picture taken between them)
    /// begins only with its first part, so the sprites count each frame once.
    /// </summary>
    public void Draw(IReadOnlyList<UIElementState> elements, int start, int end, bool mayMake, bool begin) =>
        Draw(elements, start, end, null, false, mayMake, begin);

    /// <summary>As the range form, over all elements, drawing only those whose flag in which is the one given.</summary>
    public void Draw(IReadOnlyList<UIElementState> elements, IReadOnlyList<bool> which, bool drawn, bool mayMake, bool begin) =>
        Draw(elements, 0, elements.Count, which, drawn, mayMake, begin);

    private void Draw(IReadOnlyList<UIElementState> elements, int start, int end, IReadOnlyList<bool>? which, bool drawn, bool mayMake, bool begin)
    {
        if (begin)
        {
            _frame++;
            Draws = 0;
            _sprites.BeginDraw();
            if (_frame % 300 == 0) SweepTexts();
        }
        // Every sprite this draw needs is made before anything is on screen: making one switches the render target.
        Want(elements, start, end, which, drawn, mayMake);
        BeginBatch();
        _scissorOn = false;
        // Plain shapes come from the atlas's white block: then sprites, glyphs and shapes one after another, all
        // with the usual blending, are one draw.
        _shapesTexture = R.Raylib.GetShapesTexture();
        _shapesSource = R.Raylib.GetShapesTextureRectangle();
        if (_atlas is not null) R.Raylib.SetShapesTexture(_atlas.Texture, UIAtlas.White);
        for (var i = start; i < end; i++)
        {
            if (which is not null && which[i] != drawn) continue;
            var e = elements[i];
            var scale = e.Scale;
            SetClip(e.Clip, e.Full, scale);
            var drop = e.Pressed ? PressedDrop : 0;
            var px = PixelRect(e);
            if (e.HasImage) DrawImage(e, px);
            if (e.Focused) DrawPiece(new Piece(FocusKey(e, px), R.Color.White, FocusRing, FocusEdge), px);
            if (e.HasText) DrawText(e, scale, drop);
        }
        if (_scissorOn) { Flush(); R.Raylib.EndScissorMode(); }
        _scissorOn = false;
        EndBatch();
        R.Raylib.SetShapesTexture(_shapesTexture, _shapesSource);
    }

    /// <summary>
    /// The interface draws into a batch of its own, flushed only here, so it knows how many draws it sent: raylib
    /// starts a new draw at every change of texture or mode, and flushes at every change of clip.
    /// </summary>
    private void BeginBatch()
    {
        if (_batch is null)
        {
            // Making a batch forgets what waits in the one in use.
            R.Rlgl.DrawRenderBatchActive();
            _batch = (R.RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(R.RenderBatch));
            *_batch = R.Rlgl.LoadRenderBatch(1, BatchQuads);
        }
        R.Rlgl.SetRenderBatchActive(_batch);
    }

    private void Flush()
    {
        if (_batch is null) return;
        for (var i = 0; i < _batch->DrawCounter; i++)
            if (_batch->Draws[i].VertexCount > 0) Draws++;
        R.Rlgl.DrawRenderBatch(_batch);
    }

    private void EndBatch()
    {
        Flush();
        R.Rlgl.SetRenderBatchActive(null);
    }

    /// <summary>
    /// Counts the elements' sprites as shown in this draw without drawing them: the elements are on screen in a kept
    /// picture, so their sprites must not be freed as unused.
    /// </summary>
    public void Touch(IReadOnlyList<UIElementState> elements, int start, int end) => Want(elements, start, end, null, false, mayMake: false);

    /// <summary>As the range form, for the elements whose flag in which is the one given.</summary>
    public void Touch(IReadOnlyList<UIElementState> elements, IReadOnlyList<bool> which, bool shown) =>
        Want(elements, 0, elements.Count, which, shown, mayMake: false);

    private void Want(IReadOnlyList<UIElementState> elements, int start, int end, IReadOnlyList<bool>? which, bool drawn, bool mayMake)
    {
        for (var i = start; i < end; i++)
        {
            if (which is not null && which[i] != drawn) continue;
            var e = elements[i];
            if (!e.HasImage && !e.Focused) continue;
            var px = PixelRect(e);
            if (e.HasImage && ImagePiece(e, px, out var piece)) _sprites.Want(piece.Key, e.Key, mayMake, this);
            if (e.Focused) _sprites.Want(FocusKey(e, px), null, mayMake, this);
        }
    }

    /// <summary>
    /// The pixels drawing the element can touch, never fewer: its image (a shape's strokes and a border reach a little
    /// past its rectangle), the focus ring, and its text as laid out with a quarter of an em to spare on every side (glyphs reach
    /// past their advances, a shadow lies beside them, a line too long for its box runs out of it); within its clip.
    /// </summary>
    public PixelRect Extent(in UIElementState e)
    {
        var scale = e.Scale;
        var px = PixelRect(e);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(float l, float t, float r, float b)
        {
            x0 = MathF.Min(x0, l);
            y0 = MathF.Min(y0, t);
            x1 = MathF.Max(x1, r);
            y1 = MathF.Max(y1, b);
        }
        if (e.HasImage)
        {
            // A rectangle, rounded or textured, stays inside its own; a shape's strokes may reach a little past it.
            var reach = e.Shape == UIShape.None ? 1 : e.BorderWidth * scale + 0.1f * MathF.Min(px.Width, px.Height) + 2;
            Take(px.X - reach, px.Y - reach, px.Right + reach, px.Bottom + reach);
        }
        if (e.Focused) Take(px.X - FocusReach, px.Y - FocusReach, px.Right + FocusReach, px.Bottom + FocusReach);
        if (e.HasText)
        {
            var fontSize = MathF.Max(1, e.FontSize);
            var cache = GetLayout(e, fontSize, e.Bounds.Width);
            var block = (cache.Lines.Count - 1) * fontSize * MathF.Max(0.1f, e.LineSpacing) + fontSize;
            float wide = 0;
            foreach (var line in cache.Lines) wide = MathF.Max(wide, line.Width);
            var b = e.Bounds;
            // Wherever the alignment puts the lines, they lie within the box grown by the block's own size.
            var left = MathF.Min(b.X, b.Right - wide);
            var right = MathF.Max(b.Right, b.X + wide);
            var top = MathF.Min(b.Y, b.Bottom - block);
            var bottom = MathF.Max(b.Bottom, b.Y + block);
            var spare = 0.25f * fontSize * scale + MathF.Max(1, MathF.Round(fontSize * 0.06f * scale)) + PressedDrop + 2;
            Take(left * scale - spare, top * scale - spare, right * scale + spare, bottom * scale + spare);
        }
        if (x1 < x0) return default;
        var clip = e.Clip;
        var clipped = clip.X > 0.01f || clip.Y > 0.01f || clip.Right < e.Full.X - 0.01f || clip.Bottom < e.Full.Y - 0.01f;
        if (clipped)
        {
            x0 = MathF.Max(x0, MathF.Floor(clip.X * scale));
            y0 = MathF.Max(y0, MathF.Floor(clip.Y * scale));
            x1 = MathF.Min(x1, MathF.Ceiling(clip.Right * scale));
            y1 = MathF.Min(y1, MathF.Ceiling(clip.Bottom * scale));
            if (x1 <= x0 || y1 <= y0) return default;
        }
        var ix = (int)MathF.Floor(Math.Clamp(x0, -1e6f, 1e6f));
        var iy = (int)MathF.Floor(Math.Clamp(y0, -1e6f, 1e6f));
        return new PixelRect(ix, iy, (int)MathF.Ceiling(Math.Clamp(x1, -1e6f, 1e6f)) - ix, (int)MathF.Ceiling(Math.Clamp(y1, -1e6f, 1e6f)) - iy);
    }

    /// <summary>
    /// The element's part of the digest of a picture it is drawn into: its drawn state, and whether each of its pieces
    /// is shown from a sprite (a sprite and a direct drawing may differ by a level of colour).
    /// </summary>
    public void AddDrawnTo(ref FrameSignature sig, in UIElementState e)
    {
        e.AddTo(ref sig);
        if (!e.HasImage && !e.Focused) return;
        var px = PixelRect(e);
        if (e.HasImage && ImagePiece(e, px, out var piece)) sig.Add(_sprites.Ready(piece.Key));
        if (e.Focused) sig.Add(_sprites.Ready(FocusKey(e, px)));
    }

    private void SetClip(Rect clip, Vector2 full, float scale)
    {
        var needed = clip.X > 0.01f || clip.Y > 0.01f || clip.Right < full.X - 0.01f || clip.Bottom < full.Y - 0.01f;
        if (!needed)
        {
            if (_scissorOn) { Flush(); R.Raylib.EndScissorMode(); _scissorOn = false; }
            return;
        }
        if (_scissorOn && clip == _scissor) return;
        Flush();
        if (_scissorOn) R.Raylib.EndScissorMode();
        var x = (int)MathF.Floor(clip.X * scale);
        var y = (int)MathF.Floor(clip.Y * scale);
        var r = (int)MathF.Ceiling(clip.Right * scale);
        var b = (int)MathF.Ceiling(clip.Bottom * scale);
        R.Raylib.BeginScissorMode(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
        _scissor = clip;
        _scissorOn = true;
    }

    /// <summary>
    /// The element's rectangle in whole pixels: the pressed drop and the focus growth applied, then rounded, so a
    /// piece drawn directly and the same piece shown from its sprite fall on the same pixels.
    /// </summary>
    private static Rect PixelRect(in UIElementState e)
    {
        var scale = e.Scale;
        var drop = e.Pressed ? PressedDrop : 0;
        var px = new Rect(e.Bounds.X * scale, e.Bounds.Y * scale + drop, e.Bounds.Width * scale, e.Bounds.Height * scale);
        if (e.Focused) px = Grown(px, FocusGrow);
        return new Rect(MathF.Round(px.X), MathF.Round(px.Y), MathF.Round(px.Width), MathF.Round(px.Height));
    }

    /// <summary>A vector piece: its key, the tint it is shown with from a sprite, and its real colours for drawing it directly.</summary>
    private readonly record struct Piece(SpriteKey Key, R.Color Tint, R.Color Fill, R.Color Edge);

    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Blank = new(0, 0, 0, 0);

    /// <summary>The image's vector part (its shape, or its rounded fill and border, or a texture's border); false when it has none.</summary>
    private static bool ImagePiece(in UIElementState e, Rect px, out Piece piece)
    {
        piece = default;
        var w = (int)px.Width;
        var h = (int)px.Height;
        if (w <= 0 || h <= 0) return false;
        var scale = e.Scale;
        var fill = e.Fill;
        var border = e.BorderWidth > 0 && e.BorderColor.A > 0 ? e.BorderWidth * scale : 0;
        var edge = border > 0 ? e.BorderColor : Blank;
        if (e.Shape != UIShape.None)
        {
            // Only a circle and a star draw a border of their own; a ring takes the border as its thickness.
            var bordered = e.Shape is UIShape.Circle or UIShape.Star;
            if (!bordered) edge = Blank;
            var thickness = bordered || e.Shape == UIShape.Ring ? border : 0;
            piece = Layers(SpriteLook.Shape, e.Shape, w, h, 0, thickness, fill, edge);
            return fill.A > 0 || edge.A > 0;
        }
        var radius = e.CornerRadius * scale;
        // The texture itself is drawn as it is; only its border is a vector piece.
        if (e.Texture is not null) fill = Blank;
        if (fill.A == 0 && edge.A == 0) return false;
        // A plain rectangle is two triangles already.
        if (edge.A == 0 && radius <= 0.5f) return false;
        piece = Layers(SpriteLook.Panel, UIShape.None, w, h, radius, border, fill, edge);
        return true;
    }

    /// <summary>
    /// One colour is kept as a white mask shown tinted, when drawing it once per pixel gives the same as drawing
    /// it directly: it is opaque, or none of its triangles overlap. Anything else keeps its colours.
    /// </summary>
    private static Piece Layers(SpriteLook look, UIShape shape, int w, int h, float radius, float border, Color fill, Color edge)
    {
        var rf = SceneRenderer.ToRaylib(fill);
        var re = SceneRenderer.ToRaylib(edge);
        var one = (fill.A > 0) != (edge.A > 0);
        if (one && shape != UIShape.Padlock)
        {
            var c = fill.A > 0 ? fill : edge;
            if (c.A == 255 || !Overlaps(shape, fill.A > 0))
                return new Piece(new SpriteKey(look, shape, w, h, radius, border, fill.A > 0 ? White : Blank, edge.A > 0 ? White : Blank),
                    SceneRenderer.ToRaylib(c), rf, re);
        }
        return new Piece(new SpriteKey(look, shape, w, h, radius, border, fill, edge), R.Color.White, rf, re);
    }

    /// <summary>Whether the layer's own triangles cover some pixels twice (a translucent colour then shows darker there).</summary>
    private static bool Overlaps(UIShape shape, bool fillLayer) => fillLayer
        ? shape is UIShape.Check or UIShape.Jump or UIShape.Clock or UIShape.Cross or UIShape.Padlock
        : shape is UIShape.Star;

    private static SpriteKey FocusKey(in UIElementState e, Rect px) =>
        new(SpriteLook.Focus, e.Shape is UIShape.Circle or UIShape.Ring ? UIShape.Circle : UIShape.None, (int)px.Width, (int)px.Height,
            e.Shape is UIShape.Circle or UIShape.Ring ? 0 : e.CornerRadius * e.Scale, 0, ToEngine(FocusRing), ToEngine(FocusEdge));

    private static Color ToEngine(R.Color c) => new(c.R, c.G, c.B, c.A);

    private void DrawImage(in UIElementState e, Rect px)
    {
        var color = e.Fill;
        if (color.A == 0 && (e.BorderWidth <= 0 || e.BorderColor.A == 0)) return;
        if (e.Texture is not null && e.Shape == UIShape.None)
        {
            var tex = _cache.GetTexture(e.Texture);
            R.Raylib.DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, tex.Height), ToRect(px), Vector2.Zero, 0, SceneRenderer.ToRaylib(color));
        }
        if (ImagePiece(e, px, out var piece)) DrawPiece(piece, px);
        else if (e.Texture is null && color.A > 0)
        {
            R.Raylib.DrawRectangleRec(ToRect(px), SceneRenderer.ToRaylib(color));
        }
    }

    /// <summary>Shows the piece from its sprite when it is kept, else draws it.</summary>
    private void DrawPiece(in Piece piece, Rect px)
    {
        if (_sprites.Ready(piece.Key))
        {
            _sprites.Show(piece.Key, px.X, px.Y, piece.Tint);
            return;
        }
        Paint(piece.Key, px, piece.Fill, piece.Edge);
    }

    /// <summary>Draws what a key describes into the rectangle with the given colours: on the screen, or into its sprite.</summary>
    public void Paint(in SpriteKey key, Rect px, R.Color fill, R.Color edge)
    {
        switch (key.Look)
        {
            case SpriteLook.Shape:
                DrawShape(key.Shape, px, fill, key.Border, edge);
                break;
            case SpriteLook.Panel:
                {
                    var rect = ToRect(px);
                    if (fill.A > 0) FillRounded(rect, key.Radius, fill);
                    if (key.Border > 0 && edge.A > 0)
                    {
                        // Inside the rectangle, so a border never makes an element larger than laid out.
                        var inner = Inset(rect, key.Border);
                        if (inner.Width <= 0 || inner.Height <= 0) FillRounded(rect, key.Radius, edge);
                        else R.Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, key.Radius - key.Border)), 0, key.Border, edge);
                    }
                    break;
                }
            case SpriteLook.Focus:
                DrawFocus(px, key.Shape == UIShape.Circle, key.Radius, fill, edge);
                break;
        }
    }

    /// <summary>
    /// Grows about the centre: a width of 100 at X 50 becomes 105 at 47.5 with factor 1.05.
    /// </summary>
    private static Rect Grown(Rect r, float factor)
    {
        var w = r.Width * factor;
        var h = r.Height * factor;
        return new Rect(r.X - (w - r.Width) / 2, r.Y - (h - r.Height) / 2, w, h);
    }

    /// <summary>How far past the element's rectangle the focus ring reaches, in pixels.</summary>
    public const int FocusReach = (int)(FocusGap + FocusWidth) + 2;

    private static void DrawFocus(Rect px, bool round, float cornerRadius, R.Color ring, R.Color edgeColor)
    {
        var rect = ToRect(px);
        var outer = Inset(rect, -FocusGap);
        var radius = cornerRadius + FocusGap;
        if (round)
        {
            var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var r = MathF.Min(rect.Width, rect.Height) / 2 + FocusGap;
            R.Raylib.DrawRing(c, r + FocusWidth, r + FocusWidth + 2, 0, 360, 48, edgeColor);
            R.Raylib.DrawRing(c, r, r + FocusWidth, 0, 360, 48, ring);
            return;
        }
        var edge = Inset(outer, -FocusWidth);
        R.Raylib.DrawRectangleRoundedLinesEx(edge, Roundness(edge, radius + FocusWidth), 0, 2, edgeColor);
        R.Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(outer, radius), 0, FocusWidth, ring);
    }

    private static void FillRounded(R.Rectangle rect, float radius, R.Color color)
    {
        // At half a pixel or less the rounding would not show, so a plain rectangle will do.
        if (radius <= 0.5f) R.Raylib.DrawRectangleRec(rect, color);
        else R.Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), 0, color);
    }

    /// <summary>raylib's roundness: the corner radius as a fraction of half the shorter side.</summary>
    public static float Roundness(R.Rectangle rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        // A 200 by 40 rectangle with radius 10 gives 20 / 40 = 0.5; radius 30 would give 1.5 and
        // is held at 1, a full half-circle end. An empty rectangle returns 0 and avoids the
        // division.
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    private static R.Rectangle Inset(R.Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    private static R.Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- Vector shapes -------------------------------------------------------------------------

    private bool DrawShape(UIShape shape, Rect px, R.Color fill, float border, R.Color borderColor)
    {
        // Shapes are sized by the shorter side and centred, so a wide element does not stretch
        // them. Only the circle and the star paint a border in its own colour; the ring takes the
        // border as a thickness, and the others ignore it.
        var c = px.Center;
        var size = MathF.Min(px.Width, px.Height);
        switch (shape)
        {
            case UIShape.Circle:
                R.Raylib.DrawCircleSector(c, size / 2, 0, 360, 48, fill);
                if (border > 0) R.Raylib.DrawRing(c, size / 2 - border, size / 2, 0, 360, 48, borderColor);
                return true;
            case UIShape.Ring:
                // The band is at least 12% of the size: 6 pixels for a size of 50, or the border
                // width if that is greater.
                R.Raylib.DrawRing(c, size / 2 - MathF.Max(border, size * 0.12f), size / 2, 0, 360, 48, fill);
                return true;
            case UIShape.Star:
                DrawStar(c, size / 2, fill, border, borderColor);
                return true;
            case UIShape.Padlock:
                DrawPadlock(px, fill);
                return true;
            case UIShape.Play:
                {
                    var h = size * 0.5f;
                    var a = new Vector2(c.X - h * 0.8f, c.Y - h);
                    var b = new Vector2(c.X - h * 0.8f, c.Y + h);
                    var d = new Vector2(c.X + h, c.Y);
                    // Top left, bottom left, right tip: counter-clockwise on screen, the order
                    // raylib needs to fill a triangle.
                    R.Raylib.DrawTriangle(a, b, d, fill);
                    return true;
                }
            case UIShape.Pause:
                {
                    var w = size * 0.22f;
                    var h = size * 0.7f;
                    // The bars mirror each other about the centre: at size 100 each is 22 wide,
                    // from -30.8 to -8.8 and from 8.8 to 30.8.
                    R.Raylib.DrawRectangleRounded(new R.Rectangle(c.X - w * 1.4f, c.Y - h / 2, w, h), 0.4f, 0, fill);
                    R.Raylib.DrawRectangleRounded(new R.Rectangle(c.X + w * 0.4f, c.Y - h / 2, w, h), 0.4f, 0, fill);
                    return true;
                }
            case UIShape.Cross:
                {
                    var h = size * 0.32f;
                    var t = size * 0.14f;
                    R.Raylib.DrawLineEx(new Vector2(c.X - h, c.Y - h), new Vector2(c.X + h, c.Y + h), t, fill);
                    R.Raylib.DrawLineEx(new Vector2(c.X - h, c.Y + h), new Vector2(c.X + h, c.Y - h), t, fill);
                    return true;
                }
            case UIShape.Check:
                {
                    var t = size * 0.14f;
                    var a = new Vector2(c.X - size * 0.32f, c.Y);
                    var b = new Vector2(c.X - size * 0.08f, c.Y + size * 0.25f);
                    var d = new Vector2(c.X + size * 0.34f, c.Y - size * 0.28f);
                    R.Raylib.DrawLineEx(a, b, t, fill);
                    R.Raylib.DrawLineEx(b, d, t, fill);
                    // Lines end square, so a dot of the same thickness fills the notch where the
                    // two strokes meet.
                    R.Raylib.DrawCircleV(b, t / 2, fill);
                    return true;
                }
            case UIShape.Jump:
                DrawJump(c, size, fill);
                return true;
            case UIShape.Clock:
                DrawClock(c, size, fill);
                return true;
            default:
                return false;
        }
    }

    private void DrawStar(Vector2 c, float outer, R.Color fill, float border, R.Color borderColor)
    {
        var inner = outer * 0.45f;
        // Ten points, starting at the top, clockwise on screen.
        for (var k = 0; k < 10; k++)
        {
            // Y grows downward, so -90 degrees is the top. Steps of 36 degrees alternate between
            // the outer and inner radius.
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? outer : inner;
            _points[k] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        // A fan of triangles from the centre. The points run clockwise, so the next one is passed
        // before the current one to get raylib's counter-clockwise order; the modulo closes the
        // last triangle.
        for (var k = 0; k < 10; k++)
            R.Raylib.DrawTriangle(c, _points[(k + 1) % 10], _points[k], fill);
        if (border > 0)
            for (var k = 0; k < 10; k++)
            {
                // The line is centred on the outline, so half of the border lies outside the star;
                // the dots round off the joints.
                R.Raylib.DrawLineEx(_points[k], _points[(k + 1) % 10], border, borderColor);
                R.Raylib.DrawCircleV(_points[k], border / 2, borderColor);
            }
    }

    // A hop: an arrow arcing up over a low block and down beyond it, on a strip of ground.
    private static void DrawJump(Vector2 c, float size, R.Color fill)
    {
        var t = MathF.Max(2.5f, size * 0.14f);
        var ground = c.Y + size * 0.46f;
        R.Raylib.DrawRectangleRounded(new R.Rectangle(c.X - size * 0.55f, ground - t * 0.4f, size * 1.1f, t * 0.8f), 1, 0, fill);
        R.Raylib.DrawRectangleRounded(new R.Rectangle(c.X - size * 0.14f, ground - size * 0.3f, size * 0.28f, size * 0.3f), 0.25f, 0, fill);

        var x0 = c.X - size * 0.5f;
        var x1 = c.X + size * 0.5f;
        var foot = ground - size * 0.12f;
        var rise = size * 0.78f;
        // A parabola that is at foot height for u = 0 and u = 1 and highest at u = 0.5, where 4 *
        // u * (1 - u) is 1. At size 100 the feet are 34 below the centre and the peak 44 above it.
        Vector2 At(float u) => new(x0 + (x1 - x0) * u, foot - 4 * rise * u * (1 - u));
        // The head sits where the arc comes down, pointing along it; the line stops at its base.
        var tip = At(0.96f);
        var dir = Vector2.Normalize(tip - At(0.86f));
        var head = size * 0.4f;
        var headBase = tip - dir * head;
        const int steps = 12;
        var prev = At(0);
        R.Raylib.DrawCircleV(prev, t / 2, fill);
        for (var k = 1; k <= steps; k++)
        {
            // The curve is followed only to u = 0.8, leaving room for the arrowhead; a last
            // straight piece joins it to the head's base.
            var p = At(0.8f * k / steps);
            R.Raylib.DrawLineEx(prev, p, t, fill);
            R.Raylib.DrawCircleV(p, t / 2, fill);
            prev = p;
        }
        // Runs half a pixel into the head so that no seam shows between line and triangle.
        R.Raylib.DrawLineEx(prev, headBase + dir * 0.5f, t, fill);
        // Perpendicular to the arrow's direction. Each base corner lies 0.7 of the head's length
        // to one side, so a head 40 long is 56 wide.
        var side = new Vector2(-dir.Y, dir.X);
        var a = headBase + side * head * 0.7f;
        var b = headBase - side * head * 0.7f;
        // raylib fills only triangles whose corners run counter-clockwise on screen.
        if ((a.X - tip.X) * (b.Y - tip.Y) - (a.Y - tip.Y) * (b.X - tip.X) > 0) (a, b) = (b, a);
        R.Raylib.DrawTriangle(tip, a, b, fill);
    }

    private static void DrawClock(Vector2 c, float size, R.Color fill)
    {
        var r = size / 2;
        // The floor keeps the rim and hands visible on very small icons.
        var t = MathF.Max(1.5f, size * 0.1f);
        R.Raylib.DrawRing(c, r - t, r, 0, 360, 40, fill);
        R.Raylib.DrawLineEx(c, new Vector2(c.X, c.Y - r * 0.62f), t, fill);
        R.Raylib.DrawLineEx(c, new Vector2(c.X + r * 0.45f, c.Y + r * 0.12f), t, fill);
        R.Raylib.DrawCircleV(c, t * 0.7f, fill);
    }

    private static void DrawPadlock(Rect px, R.Color fill)
    {
        var size = MathF.Min(px.Width, px.Height);
        var c = px.Center;
        var bodyW = size * 0.72f;
        var bodyH = size * 0.52f;
        var body = new R.Rectangle(c.X - bodyW / 2, c.Y - bodyH * 0.18f, bodyW, bodyH);
        var shackleOuter = size * 0.27f;
        var shackleInner = size * 0.17f;
        var shackleCentre = new Vector2(c.X, body.Y);
        // With y downward, 180 to 360 degrees is the upper half of the ring. Its centre is on the
        // body's top edge, so the shackle rises out of the body.
        R.Raylib.DrawRing(shackleCentre, shackleInner, shackleOuter, 180, 360, 24, fill);
        var legW = shackleOuter - shackleInner;
        // The legs start half a pixel above the shackle's ends to close the seam, and the body
        // drawn afterwards covers their lower part.
        var legTop = body.Y - 0.5f;
        R.Raylib.DrawRectangleRec(new R.Rectangle(c.X - shackleOuter, legTop, legW, size * 0.06f), fill);
        R.Raylib.DrawRectangleRec(new R.Rectangle(c.X + shackleInner, legTop, legW, size * 0.06f), fill);
        R.Raylib.DrawRectangleRounded(body, 0.3f, 0, fill);
        // Black at 45% of the fill's alpha, so the keyhole fades with the padlock: 255 gives 114.
        var hole = new R.Color((byte)0, (byte)0, (byte)0, (byte)(fill.A * 0.45f));
        var holeC = new Vector2(c.X, body.Y + bodyH * 0.42f);
        R.Raylib.DrawCircleV(holeC, size * 0.07f, hole);
        R.Raylib.DrawRectangleRec(new R.Rectangle(c.X - size * 0.03f, holeC.Y, size * 0.06f, size * 0.13f), hole);
    }

    // ---- Text ----------------------------------------------------------------------------------

    private void DrawText(in UIElementState text, float scale, float drop)
    {
        var bounds = text.Bounds;
        var fontSize = MathF.Max(1, text.FontSize);
        var cache = GetLayout(text, fontSize, bounds.Width);
        var lineHeight = fontSize * MathF.Max(0.1f, text.LineSpacing);
        var lines = cache.Lines;
        var block = (lines.Count - 1) * lineHeight + fontSize;
        var y0 = text.VAlign switch
        {
            TextVAlign.Middle => bounds.Y + (bounds.Height - block) / 2,
            TextVAlign.Bottom => bounds.Bottom - block,
            _ => bounds.Y,
        };
        // The style's size is the em: a Chinese character drawn at 28 is 28 canvas units wide.
        var pxEm = fontSize * scale;
        var pixelLine = _font.PixelLine(pxEm);
        var cps = cache.Codepoints.AsSpan(0, cache.Count);
        _font.Ensure(cps, pixelLine);
        var color = SceneRenderer.ToRaylib(text.TextColor);
        var shadow = text.ShadowColor.A > 0 ? SceneRenderer.ToRaylib(text.ShadowColor) : default;
        var shadowOffset = MathF.Max(1, MathF.Round(fontSize * 0.06f * scale));
        var baselineOffset = MathF.Round(_font.EmTop * pxEm);
        for (var k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            var count = line.Length;
            while (count > 0 && cps[line.Start + count - 1] == ' ') count--;
            if (count == 0) continue;
            var x = text.Align switch
            {
                TextAlign.Center => bounds.X + (bounds.Width - line.Width) / 2,
                TextAlign.Right => bounds.Right - line.Width,
                _ => bounds.X,
            };
            var baseline = MathF.Round((y0 + k * lineHeight) * scale + drop) + baselineOffset;
            var run = cps.Slice(line.Start, count);
            if (shadow.A > 0) DrawRun(run, x * scale + shadowOffset, baseline + shadowOffset, pxEm, pixelLine, shadow);
            DrawRun(run, x * scale, baseline, pxEm, pixelLine, color);
        }
    }

    /// <summary>One line of glyphs on whole pixels; the pen moves by the same advances the layout used.</summary>
    private void DrawRun(ReadOnlySpan<int> run, float penX, float baseline, float pxEm, int pixelLine, R.Color color)
    {
        var atlas = _font.Atlas;
        foreach (var cp in run)
        {
            var advance = _font.AdvanceOf(cp) * pxEm;
            // Spaces and control characters only move the pen.
            if (cp > ' ')
            {
                // Only the drawn position is rounded; the pen keeps its fraction, so errors don't
                // add up. Advances of 10.4 put glyphs at 0, 10, 21 and 31.
                var x = MathF.Round(penX);
                if (_font.TryGet(cp, pixelLine, out var g))
                {
                    if (g.Source.Width > 0)
                        R.Raylib.DrawTexturePro(atlas, g.Source, new R.Rectangle(x + g.BearingX, baseline + g.BearingY, g.Source.Width, g.Source.Height),
                            Vector2.Zero, 0, color);
                }
                else if (!_font.Has(cp)) DrawPlaceholder(x, baseline, pxEm, color);
            }
            penX += advance;
        }
    }

    /// <summary>A character no font has: an open box, so the player sees something is there.</summary>
    private static void DrawPlaceholder(float x, float baseline, float pxEm, R.Color color)
    {
        var w = MathF.Round(GameFont.PlaceholderAdvance * pxEm * 0.75f);
        var h = MathF.Round(pxEm * 0.8f);
        // Sits on the line like a letter: at 50 pixels per em the box is 40 tall, from 36 above
        // the baseline to 4 below.
        var rect = new R.Rectangle(x + MathF.Round(pxEm * 0.08f), baseline - MathF.Round(pxEm * 0.72f), w, h);
        R.Raylib.DrawRectangleLinesEx(rect, MathF.Max(1, MathF.Round(pxEm * 0.06f)), color);
    }

    /// <summary>Frames of a new scene after which its texts are prepared once more (see <see cref="PrepareTexts"/>).</summary>
    public const int TextSettleFrames = 30;

    /// <summary>A new scene is drawn from this frame: what only the scenes before it showed is let go as it settles.</summary>
    public void SceneShown() => _sprites.SceneShown();

    /// <summary>
    /// Decodes every text of the scene, shown or not (a found item's dialog, the defusal's count, a marker's label),
    /// makes room for its lines and puts its glyphs in the atlas: called as a scene comes up and once more when its
    /// scripts have set their texts, so the first showing of one in play finds all this ready and allocates nothing.
    /// </summary>
    public void PrepareTexts(IReadOnlyList<UIText> texts, int width, int height)
    {
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            var s = text.Text;
            if (text.IsDestroyed || string.IsNullOrEmpty(s) || !FindCanvas(text.GameObject, out var canvas)) continue;
            if (!_texts.TryGetValue(text.GameObject, out var c))
            {
                c = new TextCache();
                _texts.Add(text.GameObject, c);
            }
            if (!string.Equals(c.Text, s, StringComparison.Ordinal))
            {
                c.Count = TextLayout.Decode(s, ref c.Codepoints);
                c.Text = s;
                // Laid out again where it is drawn, at the size and width it is drawn with.
                c.FontSize = float.NaN;
                // However it wraps, a text has no more lines than characters, plus one.
                c.Lines.EnsureCapacity(c.Count + 1);
            }
            var pxEm = MathF.Max(1, text.FontSize) * canvas.ScaleFor(width, height);
            _font.Ensure(c.Codepoints.AsSpan(0, c.Count), _font.PixelLine(pxEm));
        }
        _font.MakeRoom();
    }

    private static bool FindCanvas(GameObject go, out Canvas canvas)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<Canvas>();
            if (found is not null) { canvas = found; return true; }
        }
        canvas = null!;
        return false;
    }

    private TextCache GetLayout(in UIElementState text, float fontSize, float width)
    {
        if (!_texts.TryGetValue(text.Key, out var c))
        {
            c = new TextCache();
            _texts.Add(text.Key, c);
        }
        var s = text.Text ?? "";
        if (ReferenceEquals(c.Text, s) && c.FontSize == fontSize && c.Width == width && c.Wrap == text.Wrap) return c;
        if (!string.Equals(c.Text, s, StringComparison.Ordinal)) c.Count = TextLayout.Decode(s, ref c.Codepoints);
        c.Text = s;
        c.FontSize = fontSize;
        c.Width = width;
        c.Wrap = text.Wrap;
        TextLayout.Layout(c.Codepoints.AsSpan(0, c.Count), fontSize, width, text.Wrap, _font.Advance, c.Lines);
        return c;
    }

    /// <summary>
    /// A text's layout is kept as long as its object lives, shown or not: a marker or a hint that comes and goes
    /// in play finds its layout as it left it instead of making a new one each time it shows.
    /// </summary>
    private void SweepTexts()
    {
        foreach (var kv in _texts)
            if (kv.Key is GameObject { IsDestroyed: true }) _texts.Remove(kv.Key);
    }

    public void Dispose()
    {
        _sprites.Dispose();
        if (_batch is not null)
        {
            R.Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
        if (_atlas is null) return;
        _font.LeaveAtlas(_atlas.Texture);
        _atlas.Dispose();
    }
}
