using System.Numerics;
using DogPatrol.Desktop.Text;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Draws the laid-out canvases over the 3D view: images (rounded, bordered, textured or a named vector
/// shape), texts (wrapped, aligned, never squeezed), button looks by state with the keyboard-focus outline,
/// and scroll views clipped to their area. Canvas units map to pixels by the canvas's uniform scale.
/// </summary>
internal sealed unsafe class UIRenderer
{
    // The focus ring is white with a dark edge, and the focused button grows a little: gold is already the
    // permanent border of the main buttons, so it could not say which one Enter presses.
    public static readonly R.Color FocusRing = new(0xFF, 0xFF, 0xFF, 255);
    private static readonly R.Color FocusEdge = new(0x0B, 0x12, 0x20, 200);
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
        public long LastUsed;
    }

    private readonly GpuCache _cache;
    private readonly GameFont _font;
    private readonly Dictionary<object, TextCache> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] _points = new Vector2[32];
    private long _frame;
    private Rect _scissor;
    private bool _scissorOn;

    public UIRenderer(GpuCache cache, GameFont font)
    {
        _cache = cache;
        _font = font;
    }

    /// <summary>The font atlas the texts are drawn from; it belongs in the frame's digest.</summary>
    public uint AtlasId => _font.Atlas.Id;
    public int AtlasSize => _font.AtlasSize;

    public void Draw(UIState state)
    {
        _frame++;
        var elements = state.Elements;
        _scissorOn = false;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var scale = e.Scale;
            SetClip(e.Clip, e.Full, scale);
            var drop = e.Pressed ? PressedDrop : 0;
            var px = new Rect(e.Bounds.X * scale, e.Bounds.Y * scale + drop, e.Bounds.Width * scale, e.Bounds.Height * scale);
            if (e.Focused) px = Grown(px, FocusGrow);
            if (e.HasImage) DrawImage(e, px, scale);
            if (e.Focused) DrawFocus(px, e, scale);
            if (e.HasText) DrawText(e, scale, drop);
        }
        if (_scissorOn) R.Raylib.EndScissorMode();
        if (_frame % 300 == 0) SweepTexts();
    }

    private void SetClip(Rect clip, Vector2 full, float scale)
    {
        var needed = clip.X > 0.01f || clip.Y > 0.01f || clip.Right < full.X - 0.01f || clip.Bottom < full.Y - 0.01f;
        if (!needed)
        {
            if (_scissorOn) { R.Raylib.EndScissorMode(); _scissorOn = false; }
            return;
        }
        if (_scissorOn && clip == _scissor) return;
        if (_scissorOn) R.Raylib.EndScissorMode();
        var x = (int)MathF.Floor(clip.X * scale);
        var y = (int)MathF.Floor(clip.Y * scale);
        var r = (int)MathF.Ceiling(clip.Right * scale);
        var b = (int)MathF.Ceiling(clip.Bottom * scale);
        R.Raylib.BeginScissorMode(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
        _scissor = clip;
        _scissorOn = true;
    }

    private void DrawImage(in UIElementState e, Rect px, float scale)
    {
        var color = e.Fill;
        if (color.A == 0 && (e.BorderWidth <= 0 || e.BorderColor.A == 0)) return;
        var fill = SceneRenderer.ToRaylib(color);
        var radius = e.CornerRadius * scale;
        var border = e.BorderWidth > 0 && e.BorderColor.A > 0 ? e.BorderWidth * scale : 0;
        var borderColor = SceneRenderer.ToRaylib(e.BorderColor);

        if (e.Shape != UIShape.None && DrawShape(e.Shape, px, fill, border, borderColor)) return;

        var rect = ToRect(px);
        if (e.Texture is not null)
        {
            var tex = _cache.GetTexture(e.Texture);
            R.Raylib.DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, fill);
        }
        else if (color.A > 0) FillRounded(rect, radius, fill);
        if (border > 0)
        {
            // Inside the rectangle, so a border never makes an element larger than laid out.
            var inner = Inset(rect, border);
            if (inner.Width <= 0 || inner.Height <= 0) FillRounded(rect, radius, borderColor);
            else R.Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius - border)), 0, border, borderColor);
        }
    }

    private static Rect Grown(Rect r, float factor)
    {
        var w = r.Width * factor;
        var h = r.Height * factor;
        return new Rect(r.X - (w - r.Width) / 2, r.Y - (h - r.Height) / 2, w, h);
    }

    private static void DrawFocus(Rect px, in UIElementState e, float scale)
    {
        var rect = ToRect(px);
        var outer = Inset(rect, -FocusGap);
        var radius = e.CornerRadius * scale + FocusGap;
        if (e.Shape is UIShape.Circle or UIShape.Ring)
        {
            var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var r = MathF.Min(rect.Width, rect.Height) / 2 + FocusGap;
            R.Raylib.DrawRing(c, r + FocusWidth, r + FocusWidth + 2, 0, 360, 48, FocusEdge);
            R.Raylib.DrawRing(c, r, r + FocusWidth, 0, 360, 48, FocusRing);
            return;
        }
        var edge = Inset(outer, -FocusWidth);
        R.Raylib.DrawRectangleRoundedLinesEx(edge, Roundness(edge, radius + FocusWidth), 0, 2, FocusEdge);
        R.Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(outer, radius), 0, FocusWidth, FocusRing);
    }

    private static void FillRounded(R.Rectangle rect, float radius, R.Color color)
    {
        if (radius <= 0.5f) R.Raylib.DrawRectangleRec(rect, color);
        else R.Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), 0, color);
    }

    /// <summary>raylib's roundness: the corner radius as a fraction of half the shorter side.</summary>
    public static float Roundness(R.Rectangle rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    private static R.Rectangle Inset(R.Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    private static R.Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- Vector shapes -------------------------------------------------------------------------

    private bool DrawShape(UIShape shape, Rect px, R.Color fill, float border, R.Color borderColor)
    {
        var c = px.Center;
        var size = MathF.Min(px.Width, px.Height);
        switch (shape)
        {
            case UIShape.Circle:
                R.Raylib.DrawCircleSector(c, size / 2, 0, 360, 48, fill);
                if (border > 0) R.Raylib.DrawRing(c, size / 2 - border, size / 2, 0, 360, 48, borderColor);
                return true;
            case UIShape.Ring:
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
                    R.Raylib.DrawTriangle(a, b, d, fill);
                    return true;
                }
            case UIShape.Pause:
                {
                    var w = size * 0.22f;
                    var h = size * 0.7f;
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
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? outer : inner;
            _points[k] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        for (var k = 0; k < 10; k++)
            R.Raylib.DrawTriangle(c, _points[(k + 1) % 10], _points[k], fill);
        if (border > 0)
            for (var k = 0; k < 10; k++)
            {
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
            var p = At(0.8f * k / steps);
            R.Raylib.DrawLineEx(prev, p, t, fill);
            R.Raylib.DrawCircleV(p, t / 2, fill);
            prev = p;
        }
        R.Raylib.DrawLineEx(prev, headBase + dir * 0.5f, t, fill);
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
        R.Raylib.DrawRing(shackleCentre, shackleInner, shackleOuter, 180, 360, 24, fill);
        var legW = shackleOuter - shackleInner;
        var legTop = body.Y - 0.5f;
        R.Raylib.DrawRectangleRec(new R.Rectangle(c.X - shackleOuter, legTop, legW, size * 0.06f), fill);
        R.Raylib.DrawRectangleRec(new R.Rectangle(c.X + shackleInner, legTop, legW, size * 0.06f), fill);
        R.Raylib.DrawRectangleRounded(body, 0.3f, 0, fill);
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
            if (cp > ' ')
            {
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
        var rect = new R.Rectangle(x + MathF.Round(pxEm * 0.08f), baseline - MathF.Round(pxEm * 0.72f), w, h);
        R.Raylib.DrawRectangleLinesEx(rect, MathF.Max(1, MathF.Round(pxEm * 0.06f)), color);
    }

    private TextCache GetLayout(in UIElementState text, float fontSize, float width)
    {
        if (!_texts.TryGetValue(text.Key, out var c))
        {
            c = new TextCache();
            _texts.Add(text.Key, c);
        }
        c.LastUsed = _frame;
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

    private void SweepTexts()
    {
        var old = _frame - 300;
        foreach (var kv in _texts)
            if (kv.Value.LastUsed < old || kv.Key is GameObject { IsDestroyed: true }) _texts.Remove(kv.Key);
    }
}
