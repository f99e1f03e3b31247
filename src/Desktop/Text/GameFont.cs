using System.Runtime.InteropServices;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Text;

/// <summary>A glyph in the atlas: where it lies and where it sits against the pen (x) and the baseline (y).</summary>
internal readonly record struct AtlasGlyph(R.Rectangle Source, int BearingX, int BearingY);

/// <summary>
/// The game font in raylib. Layout reads advances straight from the font file, so nothing is rasterised to
/// measure; a glyph is rasterised at the exact pixel size it is drawn at the first time a text needs it, into
/// one growing atlas, so start-up stays quick and memory small however many characters the font holds.
/// A character the font lacks is drawn as a box, and reported once.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const int FirstAtlasSize = 1024;
    public const int MaxAtlasSize = 4096;
    /// <summary>Advance, in ems, of the box drawn for a character the font lacks.</summary>
    public const float PlaceholderAdvance = 0.6f;
    private const int Padding = 1;
    private const int MaxMissingReports = 50;

    private readonly Log _log;
    private readonly OpenTypeMetrics? _metrics;
    private readonly byte* _data;
    private readonly int _dataSize;
    private readonly Dictionary<long, AtlasGlyph> _glyphs = new();
    private readonly HashSet<int> _reportedMissing = new();
    // Room for the new glyphs of one text, and in the atlas's table for this many more than it holds (see MakeRoom).
    private const int GlyphRoom = 256;
    private readonly HashSet<long> _pendingSet = new(GlyphRoom);
    private int[] _pending = new int[GlyphRoom];
    private byte[] _pixels = new byte[4096];
    private int _shelfX, _shelfY, _shelfHeight;
    // The part of a shared texture the glyphs go to, when they are not in an atlas of their own.
    private bool _shared;
    private int _areaX, _areaY, _areaWidth, _areaHeight;

    private GameFont(Log log, OpenTypeMetrics? metrics, byte* data, int dataSize)
    {
        _log = log;
        _metrics = metrics;
        _data = data;
        _dataSize = dataSize;
        Advance = AdvanceOf;
        if (metrics is not null)
        {
            LineHeightPerEm = metrics.LineHeightPerEm;
            EmTop = metrics.EmTop / (float)metrics.UnitsPerEm;
            CreateAtlas(FirstAtlasSize);
        }
    }

    public bool IsLoaded => _metrics is not null;

    /// <summary>Advance of a codepoint as a fraction of the font size (the em).</summary>
    public Func<int, float> Advance { get; }

    /// <summary>The rasteriser's line height for an em of 1.</summary>
    public float LineHeightPerEm { get; } = 1.45f;

    /// <summary>Top of the em box above the baseline, in ems.</summary>
    public float EmTop { get; } = 0.88f;

    public R.Texture2D Atlas { get; private set; }
    public int AtlasSize { get; private set; }
    /// <summary>Counts the times every glyph moved (a new atlas, or one shared or left).</summary>
    public int AtlasGeneration { get; private set; }
    public int GlyphsInAtlas => _glyphs.Count;
    public long AtlasBytes => (long)AtlasSize * AtlasSize * 2;
    public int FontGlyphCount => _metrics?.GlyphCount ?? 0;
    public int MissingReported => _reportedMissing.Count;

    public bool Has(int codepoint) => _metrics is not null && _metrics.Has(codepoint);

    public float AdvanceOf(int codepoint)
    {
        if (codepoint == '\n') return 0;
        if (_metrics?.AdvanceEm(codepoint) is float a) return a;
        return PlaceholderAdvance;
    }

    /// <summary>The raster line height for text of the given em in pixels.</summary>
    public int PixelLine(float pixelEm) => Math.Max(1, (int)MathF.Round(pixelEm * LineHeightPerEm));

    private static long Key(int codepoint, int pixelLine) => ((long)pixelLine << 32) | (uint)codepoint;

    public bool TryGet(int codepoint, int pixelLine, out AtlasGlyph glyph) => _glyphs.TryGetValue(Key(codepoint, pixelLine), out glyph);

    /// <summary>
    /// Makes room in the glyph table for a few hundred glyphs more than it holds: called as a scene comes up, so a
    /// text first shown in play with characters not seen before grows no table.
    /// </summary>
    public void MakeRoom()
    {
        if (_glyphs.Count + GlyphRoom / 2 > _glyphRoom) _glyphRoom = _glyphs.EnsureCapacity(_glyphs.Count + GlyphRoom);
    }

    private int _glyphRoom;

    /// <summary>Rasterises, in one pass, every codepoint of the text not yet in the atlas at this size.</summary>
    public void Ensure(ReadOnlySpan<int> codepoints, int pixelLine) => Ensure(codepoints, pixelLine, again: true);

    private void Ensure(ReadOnlySpan<int> codepoints, int pixelLine, bool again)
    {
        if (_metrics is null) return;
        var n = 0;
        _pendingSet.Clear();
        foreach (var cp in codepoints)
        {
            if (cp <= ' ') continue;
            var key = Key(cp, pixelLine);
            if (_glyphs.ContainsKey(key) || !_pendingSet.Add(key)) continue;
            if (!_metrics.Has(cp)) { ReportMissing(cp); continue; }
            if (n == _pending.Length) Array.Resize(ref _pending, n * 2);
            _pending[n++] = cp;
        }
        if (n == 0) return;
        R.GlyphInfo* glyphs;
        fixed (int* p = _pending) glyphs = R.Raylib.LoadFontData(_data, _dataSize, pixelLine, p, n, R.FontType.Default);
        if (glyphs is null) return;
        // raylib puts the glyph's top this far below the line's top; we keep it against the baseline.
        var scale = pixelLine / (float)(_metrics.Ascent - _metrics.Descent);
        var ascentPx = (int)(_metrics.Ascent * scale);
        var generation = AtlasGeneration;
        for (var i = 0; i < n; i++)
        {
            var g = glyphs[i];
            if (!Place(g, pixelLine, ascentPx)) break;
        }
        R.Raylib.UnloadFontData(glyphs, n);
        // The atlas started over part way: the text's glyphs placed before went with the old one.
        if (AtlasGeneration != generation && again) Ensure(codepoints, pixelLine, again: false);
    }

    private bool Place(R.GlyphInfo g, int pixelLine, int ascentPx)
    {
        var w = g.Image.Width;
        var h = g.Image.Height;
        var key = Key(g.Value, pixelLine);
        if (w <= 0 || h <= 0 || g.Image.Data is null)
        {
            _glyphs[key] = new AtlasGlyph(default, g.OffsetX, g.OffsetY - ascentPx);
            return true;
        }
        if (!Reserve(w, h, out var x, out var y)) return false;
        var texel = _shared ? 4 : 2;
        var bytes = w * h * texel;
        if (_pixels.Length < bytes) _pixels = new byte[Math.Max(bytes, _pixels.Length * 2)];
        var src = (byte*)g.Image.Data;
        // White ink whose coverage is the alpha, so the draw colour tints it: grey plus alpha in an atlas of its
        // own, RGBA in a shared one.
        if (_shared)
            for (var k = 0; k < w * h; k++)
            {
                _pixels[4 * k] = _pixels[4 * k + 1] = _pixels[4 * k + 2] = 255;
                _pixels[4 * k + 3] = src[k];
            }
        else
            for (var k = 0; k < w * h; k++)
            {
                _pixels[2 * k] = 255;
                _pixels[2 * k + 1] = src[k];
            }
        var rect = new R.Rectangle(x, y, w, h);
        fixed (byte* px = _pixels) R.Raylib.UpdateTextureRec(Atlas, rect, px);
        _glyphs[key] = new AtlasGlyph(rect, g.OffsetX, g.OffsetY - ascentPx);
        return true;
    }

    /// <summary>Finds room on the shelves; when the atlas is full it starts over in a larger one (or the same size at the largest).</summary>
    private bool Reserve(int w, int h, out int x, out int y)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var areaWidth = _shared ? _areaWidth : AtlasSize;
            var areaHeight = _shared ? _areaHeight : AtlasSize;
            if (_shelfX + w + Padding > areaWidth)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Padding <= areaHeight && w + Padding <= areaWidth)
            {
                x = _shelfX + Padding + (_shared ? _areaX : 0);
                y = _shelfY + Padding + (_shared ? _areaY : 0);
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return true;
            }
            // Texts drawn earlier this frame still point into the old atlas: draw them before it goes.
            R.Rlgl.DrawRenderBatchActive();
            if (_shared)
            {
                // The shared part is full: the glyphs move to an atlas of their own, which can grow.
                _log.EngineInfo($"Font's part of the interface atlas full with {_glyphs.Count} glyphs; starting an atlas of its own");
                _shared = false;
                CreateAtlas(FirstAtlasSize * 2);
                continue;
            }
            var next = Math.Min(MaxAtlasSize, AtlasSize * 2);
            _log.EngineInfo($"Font atlas full at {AtlasSize} px with {_glyphs.Count} glyphs; starting a {next} px atlas");
            R.Raylib.UnloadTexture(Atlas);
            CreateAtlas(next);
        }
        x = y = 0;
        return false;
    }

    private void CreateAtlas(int size)
    {
        var image = R.Raylib.GenImageColor(size, size, new R.Color(255, 255, 255, 0));
        R.Raylib.ImageFormat(&image, R.PixelFormat.UncompressedGrayAlpha);
        Atlas = R.Raylib.LoadTextureFromImage(image);
        R.Raylib.UnloadImage(image);
        // Glyphs are drawn at the size they were made, on whole pixels, so each pixel is one texel: nearest
        // sampling gives the same picture as filtering, for a quarter of the texture reads.
        R.Raylib.SetTextureFilter(Atlas, R.TextureFilter.Point);
        AtlasSize = size;
        Restart();
    }

    private void Restart()
    {
        _glyphs.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        AtlasGeneration++;
    }

    /// <summary>
    /// From now on glyphs go to the given part of a texture shared with other pieces (RGBA), so text and those pieces
    /// draw from one texture. The font's own atlas is freed. When that part fills, the glyphs move to an atlas of
    /// their own again.
    /// </summary>
    public void ShareAtlas(R.Texture2D texture, int x, int y, int width, int height)
    {
        if (_metrics is null) return;
        R.Rlgl.DrawRenderBatchActive();
        if (!_shared) R.Raylib.UnloadTexture(Atlas);
        _shared = true;
        (_areaX, _areaY, _areaWidth, _areaHeight) = (x, y, width, height);
        Atlas = texture;
        AtlasSize = Math.Max(width, height);
        Restart();
    }

    /// <summary>The shared texture is going away: if the glyphs are in it, they move to an atlas of their own.</summary>
    public void LeaveAtlas(R.Texture2D texture)
    {
        if (!_shared || Atlas.Id != texture.Id) return;
        R.Rlgl.DrawRenderBatchActive();
        _shared = false;
        CreateAtlas(FirstAtlasSize);
    }

    private void ReportMissing(int codepoint)
    {
        if (_reportedMissing.Count >= MaxMissingReports || !_reportedMissing.Add(codepoint)) return;
        _log.EngineWarning($"Font has no glyph for U+{codepoint:X4}; it is drawn as a box");
    }

    public static GameFont Load(Log log)
    {
        var fontPath = Path.Combine(FontCharset.FontFolder, FontCharset.FontFile);
        if (!File.Exists(fontPath))
        {
            log.EngineWarning($"Font {fontPath} is missing; text is drawn as boxes");
            return new GameFont(log, null, null, 0);
        }
        var bytes = File.ReadAllBytes(fontPath);
        OpenTypeMetrics metrics;
        try { metrics = OpenTypeMetrics.Read(bytes); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentOutOfRangeException or OverflowException)
        {
            log.EngineWarning($"Font {fontPath} could not be read ({ex.Message}); text is drawn as boxes");
            return new GameFont(log, null, null, 0);
        }
        // raylib reads the file's bytes on every rasterisation, so they stay in native memory for the font's life.
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        var font = new GameFont(log, metrics, data, bytes.Length);
        log.EngineInfo($"Font {FontCharset.FontFile}: {metrics.GlyphCount} characters, {bytes.Length / 1024} KB; glyphs rasterised when first shown");
        return font;
    }

    public void Dispose()
    {
        if (_metrics is null) return;
        if (!_shared) R.Raylib.UnloadTexture(Atlas);
        NativeMemory.Free(_data);
    }
}
