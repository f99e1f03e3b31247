using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Text;

/// <summary>
/// The game font in raylib: the listed codepoints plus ASCII and '?', rasterised once at a large base size
/// and drawn scaled with mipmapped, filtered sampling. Advances are kept per codepoint for line breaking.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const int BaseSize = 64;

    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;
    private readonly bool _owned;

    private GameFont(R.Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        var baseSize = Math.Max(1, font.BaseSize);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            _advance[g.Value] = adv / (float)baseSize;
        }
        // raylib draws a missing character as '?'.
        _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : 0.5f;
        Advance = cp => _advance.TryGetValue(cp, out var a) ? a : _fallbackAdvance;
    }

    public R.Font Font { get; }

    /// <summary>Advance of a codepoint as a fraction of the font size.</summary>
    public Func<int, float> Advance { get; }

    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    public static GameFont Load(Log log)
    {
        var folder = FontCharset.FontFolder;
        var fontPath = Path.Combine(folder, FontCharset.FontFile);
        var charsPath = Path.Combine(folder, FontCharset.CharsFile);
        if (!File.Exists(fontPath))
        {
            log.EngineWarning($"Font {fontPath} is missing; Chinese text shows as '?'");
            return new GameFont(R.Raylib.GetFontDefault(), false);
        }
        var listed = "";
        if (File.Exists(charsPath)) listed = File.ReadAllText(charsPath, System.Text.Encoding.UTF8);
        else log.EngineWarning($"Font character list {charsPath} is missing; only ASCII is loaded");
        var cps = FontCharset.Codepoints(listed);
        var font = R.Raylib.LoadFontEx(fontPath, BaseSize, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.BaseSize != BaseSize)
        {
            log.EngineWarning($"Font {fontPath} could not be loaded; Chinese text shows as '?'");
            return new GameFont(R.Raylib.GetFontDefault(), false);
        }
        var tex = font.Texture;
        R.Raylib.GenTextureMipmaps(&tex);
        R.Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? R.TextureFilter.Trilinear : R.TextureFilter.Bilinear);
        font.Texture = tex;
        log.EngineInfo($"Font loaded: {font.GlyphCount} glyphs at {BaseSize} px");
        return new GameFont(font, true);
    }

    public void Dispose()
    {
        if (_owned) R.Raylib.UnloadFont(Font);
    }
}
