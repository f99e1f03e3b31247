using System.Text;
using DogPatrol.Desktop.Text;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// The desktop host draws text with assets/fonts/game-font.otf, a subset holding only the
/// characters listed in game-font.chars.txt. Anything outside it draws as '?', so every
/// text the game can show must be in the subset.
/// </summary>
public class FontCoverageTests
{
    private const string Regenerate = "Run tools/make-font.sh to regenerate assets/fonts/game-font.otf and its character list.";

    private static readonly Lazy<string> Root = new(FindRoot);
    private static readonly Lazy<SortedSet<int>> FontMap =
        new(() => FontCoverageCmap.Codepoints(File.ReadAllBytes(RepoPath("assets/fonts/game-font.otf"))));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DogPatrol.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("DogPatrol.sln not found above " + AppContext.BaseDirectory);
    }

    private static string RepoPath(string relative) => Path.Combine(Root.Value, relative);

    private static string Describe(IEnumerable<int> codepoints) =>
        string.Join(", ", codepoints.Select(cp => $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'"));

    public static TheoryData<string> TextSources => new() { "string literals in src/Game and src/Packages", "tools/font-extra-texts.txt" };

    private static SortedSet<int> TextsOf(string source) => source.StartsWith("tools/", StringComparison.Ordinal)
        ? new SortedSet<int>(FontCoverageSource.ShownCodepoints(File.ReadAllText(RepoPath(source))))
        : FontCoverageSource.CodepointsUnder(RepoPath("src/Game"), RepoPath("src/Packages"));

    [Theory]
    [MemberData(nameof(TextSources))]
    public void EveryShownCharacterHasAGlyph(string source)
    {
        var used = TextsOf(source);
        Assert.NotEmpty(used);
        var missing = used.Where(cp => !FontMap.Value.Contains(cp)).ToList();
        Assert.True(missing.Count == 0,
            $"{missing.Count} character(s) from {source} are not in the game font: {Describe(missing)}. {Regenerate}");
    }

    [Fact]
    public void CharacterListMatchesTheFontMap()
    {
        // The host loads exactly the listed codepoints; a glyph missing from the list is never drawn,
        // a listed codepoint without a glyph draws as '?'.
        var text = File.ReadAllText(RepoPath("assets/fonts/game-font.chars.txt"), Encoding.UTF8);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\r', text);
        var listed = new SortedSet<int>(FontCoverageSource.ShownCodepoints(text));
        var notInFont = listed.Except(FontMap.Value).ToList();
        var notListed = FontMap.Value.Except(listed).ToList();
        Assert.True(notInFont.Count == 0 && notListed.Count == 0,
            $"game-font.chars.txt and the font disagree. Listed without a glyph: {Describe(notInFont)}. " +
            $"In the font but not listed: {Describe(notListed)}. {Regenerate}");
    }

    [Fact]
    public void FontHasPrintableAsciiAndTheFallbackMark()
    {
        // Missing glyphs draw as '?', so it must be loaded; ASCII covers digits, names and numbers.
        Assert.Contains('?', FontMap.Value);
        var missing = Enumerable.Range(0x20, 0x7F - 0x20).Where(cp => !FontMap.Value.Contains(cp)).ToList();
        Assert.True(missing.Count == 0, $"printable ASCII missing from the game font: {Describe(missing)}. {Regenerate}");
    }

    [Theory]
    [InlineData("var a = \"任务\";", "任务")]
    [InlineData("var a = \"a\\u4E2D\\\"b\\n\";", "a中\"b\n")]
    [InlineData("var a = \"\\U0001F600\\x41\";", "\U0001F600A")]
    [InlineData("var a = @\"c:\\x\"\"y\"\"\";", "c:\\x\"y\"")]
    [InlineData("var a = $\"任务 {level}\";", "任务 ")]
    [InlineData("var a = $\"{{{F(\"内\", 'x')}}}\";", "{内}")]
    [InlineData("var a = $\"{t:0.0}秒\";", "0.0秒")]
    [InlineData("var a = $@\"{x}\"\"行\"; var b = @$\"{y}列\";", "\"行列")]
    [InlineData("var a = \"\"\"\n  原\"文\n  \"\"\";", "\n  原\"文\n  ")]
    [InlineData("var a = $$\"\"\"{x}{{y}}{{{z}}}\"\"\";", "{x}{}")]
    [InlineData("// \"注释\"\nvar a = 1; /* \"块\" */ var b = \"字\";", "字")]
    [InlineData("var q = '\"'; var e = '\\''; var s = \"好\";", "好")]
    [InlineData("#region 别\"的\nvar s = \"对\";", "对")]
    [InlineData("var s = global::X.Y($\"{global::X.Z(\"嵌\")}套\");", "嵌套")]
    public void LiteralScannerFindsOnlyStringText(string source, string expected)
    {
        Assert.Equal(expected, FontCoverageSource.LiteralText(source));
    }

    [Fact]
    public void CmapReaderReadsFormat4And12()
    {
        var font = FontWithCmap();
        var expected = new SortedSet<int> { 'A', 'B', 'C', 0x4E2D, 0x1F600, 0x1F601 };
        Assert.Equal(expected, FontCoverageCmap.Codepoints(font));
    }

    // A minimal font file holding only a cmap with a (3,1) format 4 and a (3,10) format 12
    // subtable; both include entries that map to glyph 0, which must not count.
    private static byte[] FontWithCmap()
    {
        var f4 = new BigEndian();
        const int segCount = 3;
        f4.U16(4).U16(0).U16(0).U16(2 * segCount).U16(0).U16(0).U16(0);
        f4.U16(0x43).U16(0x4E2E).U16(0xFFFF).U16(0);           // end codes, pad
        f4.U16(0x41).U16(0x4E2D).U16(0xFFFF);                   // start codes
        f4.U16((1 - 0x41) & 0xFFFF).U16(0).U16(1);              // deltas: A..C -> glyphs 1..3
        f4.U16(0).U16(2 * (segCount - 1)).U16(0);               // range offsets: segment 1 uses the glyph array
        f4.U16(7).U16(0);                                       // U+4E2D -> 7, U+4E2E -> none
        f4.PatchU16(2, f4.Length);

        var f12 = new BigEndian();
        f12.U16(12).U16(0).U32(16 + 24).U32(0).U32(2);
        f12.U32(0x1F600).U32(0x1F601).U32(9);
        f12.U32(0x20000).U32(0x20000).U32(0);

        var cmap = new BigEndian();
        cmap.U16(0).U16(2);
        cmap.U16(3).U16(1).U32(4 + 16);
        cmap.U16(3).U16(10).U32((uint)(4 + 16 + f4.Length));
        cmap.Bytes(f4).Bytes(f12);

        var file = new BigEndian();
        file.U32(0x4F54544F).U16(1).U16(0).U16(0).U16(0);
        file.U32(0x636D6170).U32(0).U32(12 + 16).U32((uint)cmap.Length);
        file.Bytes(cmap);
        return file.ToArray();
    }

    private sealed class BigEndian
    {
        private readonly List<byte> bytes = [];
        public int Length => bytes.Count;
        public BigEndian U16(int v) { bytes.Add((byte)(v >> 8)); bytes.Add((byte)v); return this; }
        public BigEndian U32(uint v) { U16((int)(v >> 16)); return U16((int)(v & 0xFFFF)); }
        public BigEndian Bytes(BigEndian other) { bytes.AddRange(other.bytes); return this; }
        public void PatchU16(int at, int v) { bytes[at] = (byte)(v >> 8); bytes[at + 1] = (byte)v; }
        public byte[] ToArray() => bytes.ToArray();
    }
}

/// <summary>What layout reads from the committed font file, and what a downloaded notice needs from it.</summary>
public class FontMetricsTests
{
    private static readonly Lazy<OpenTypeMetrics> Font = new(() => OpenTypeMetrics.Read(File.ReadAllBytes(RepoFile("assets/fonts/game-font.otf"))));

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "DogPatrol.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("DogPatrol.sln not found");
    }

    [Fact]
    public void A_long_downloaded_notice_of_common_hanzi_has_a_glyph_for_every_character()
    {
        // As the consent gate receives it from a server: byte-order mark, CR LF line ends.
        var raw = new UTF8Encoding(false).GetString(File.ReadAllBytes(RepoFile("tools/test-notice.txt")));
        Assert.StartsWith("\uFEFF", raw, StringComparison.Ordinal);
        var shown = DogPatrol.Game.Services.Consent.NormaliseNotice(raw);
        var cps = TextLayout.ToCodepoints(shown).Where(c => c != '\n').ToList();
        var hanzi = cps.Where(c => c is >= 0x4E00 and <= 0x9FFF).Distinct().Count();
        Assert.True(hanzi >= 600, $"the notice holds {hanzi} distinct hanzi");
        var boxes = cps.Where(c => !Font.Value.Has(c)).Distinct().ToList();
        Assert.True(boxes.Count == 0, "drawn as boxes: " + string.Join(" ", boxes.Select(c => $"U+{c:X4}")));
    }

    [Fact]
    public void Every_GB2312_character_and_the_full_width_punctuation_are_in_the_font()
    {
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        var gb = System.Text.Encoding.GetEncoding("gb2312");
        var missing = new List<int>();
        var hanzi = 0;
        for (var row = 16; row <= 87; row++)
            for (var cell = 1; cell <= 94; cell++)
            {
                // GB 2312 stops after the 89th cell of row 55; the code page decodes a few more there.
                if (row == 55 && cell > 89) continue;
                var s = gb.GetString(new[] { (byte)(0xA0 + row), (byte)(0xA0 + cell) });
                if (s.Length != 1 || s[0] is '?' or '\uFFFD') continue;
                hanzi++;
                if (!Font.Value.Has(s[0])) missing.Add(s[0]);
            }
        Assert.Equal(6763, hanzi);
        foreach (var c in "，。！？：；、（）《》【】「」『』“”‘’…—～·　％＋－＝＠＃￥")
            if (!Font.Value.Has(c)) missing.Add(c);
        for (var c = 0x20; c <= 0x7E; c++) if (!Font.Value.Has(c)) missing.Add(c);
        Assert.True(missing.Count == 0, "missing: " + string.Join(" ", missing.Select(c => $"U+{c:X4}")));
    }

    [Theory]
    [InlineData("警犬巡逻，。！", 1.0f, 1.0f)]
    [InlineData("WMm", 0.7f, 0.95f)]
    [InlineData("il.", 0.15f, 0.35f)]
    [InlineData("0123456789", 0.45f, 0.65f)]
    public void Advances_come_from_the_font_file_in_ems(string chars, float min, float max)
    {
        // Chinese is one em wide; Latin is proportional, so a measured table would wrap text wrongly.
        foreach (var c in chars) Assert.InRange(Font.Value.AdvanceEm(c)!.Value, min, max);
    }

    [Fact]
    public void The_line_is_about_one_and_a_half_ems_and_a_character_outside_the_font_has_no_advance()
    {
        // Rasterisers size a line, not an em: drawing at the style's size must scale by this.
        Assert.InRange(Font.Value.LineHeightPerEm, 1.3f, 1.6f);
        Assert.InRange(Font.Value.EmTop / (float)Font.Value.UnitsPerEm, 0.8f, 0.95f);
        Assert.Null(Font.Value.AdvanceEm(0x1F600));
        Assert.False(Font.Value.Has(0xFEFF));
    }
}
