/*
 * Parses the tables of a font file into plain numbers for text layout. Read builds the instance:
 * it walks the table directory for offsets, takes the vertical metrics and advances, then passes
 * the cmap offset to ReadCmap, which sends each accepted Unicode subtable to the format 4 or
 * format 12 reader. Both readers fill the same codepoint-to-glyph map, and AdvanceEm later goes
 * from that map into the advance array. Numbers are read big-endian through bounds-checked slices,
 * so a truncated file throws.
 */
using System.Buffers.Binary;

namespace DogPatrol.Desktop.Text;

/// <summary>
/// What text layout needs from an OpenType/TrueType file without rasterising anything: which codepoints have a
/// glyph (the Unicode character map, formats 4 and 12), each glyph's advance, and the vertical metrics
/// (units per em, the line's ascent and descent, the em box's top above the baseline).
/// </summary>
public sealed class OpenTypeMetrics
{
    private readonly Dictionary<int, int> _glyphOf = new();
    /// <summary>
    /// Advances in font units, indexed by glyph; the array may be shorter than the number of
    /// glyphs.
    /// </summary>
    private ushort[] _advances = Array.Empty<ushort>();

    public int UnitsPerEm { get; private set; } = 1000;
    /// <summary>The line's ascent and descent (descent negative), from which rasterisers size a line.</summary>
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    /// <summary>Top of the em box above the baseline (the typographic ascender).</summary>
    public int EmTop { get; private set; }

    public int GlyphCount => _glyphOf.Count;

    /// <summary>A rasteriser sizing a line of height h gives an em of h / LineHeightPerEm.</summary>
    public float LineHeightPerEm => (Ascent - Descent) / (float)UnitsPerEm;

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => _glyphOf.Keys;

    /// <summary>Advance of the codepoint in ems; null when the font has no glyph for it.</summary>
    public float? AdvanceEm(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var g)) return null;
        if (_advances.Length == 0) return null;
        // Glyphs past the end of the array share its last advance, so a monospaced font can store
        // a single entry for all of them.
        var a = g < _advances.Length ? _advances[g] : _advances[^1];
        // An advance of 1229 units with 2048 units per em gives about 0.6 em.
        return a / (float)UnitsPerEm;
    }

    public static OpenTypeMetrics Read(ReadOnlySpan<byte> font)
    {
        var m = new OpenTypeMetrics();
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, os2 = -1;
        var numTables = U16(font, 4);
        for (var t = 0; t < numTables; t++)
        {
            // The directory starts after a 12-byte header and has 16 bytes a record, so record 2
            // is at byte 44: the tag comes first and the table's offset 8 bytes in.
            var record = 12 + 16 * t;
            var tag = font.Slice(record, 4);
            // An offset too large for an int throws OverflowException here instead of turning
            // negative and passing for a missing table.
            var offset = checked((int)U32(font, record + 8));
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
            else if (tag.SequenceEqual("hmtx"u8)) hmtx = offset;
            else if (tag.SequenceEqual("cmap"u8)) cmap = offset;
            else if (tag.SequenceEqual("OS/2"u8)) os2 = offset;
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("font lacks head, hhea, hmtx or cmap");
        // At least 1, because the em-based results divide by it.
        m.UnitsPerEm = Math.Max(1, (int)U16(font, head + 18));
        m.Ascent = S16(font, hhea + 4);
        m.Descent = S16(font, hhea + 6);
        // The OS/2 table is optional here; without it the line's ascent stands in for the em box's
        // top.
        m.EmTop = os2 >= 0 ? S16(font, os2 + 68) : m.Ascent;
        int metrics = U16(font, hhea + 34);
        m._advances = new ushort[metrics];
        // Each entry is 4 bytes, the advance and then a side bearing that is skipped.
        for (var i = 0; i < metrics; i++) m._advances[i] = U16(font, hmtx + 4 * i);
        ReadCmap(font, cmap, m._glyphOf);
        return m;
    }

    private static void ReadCmap(ReadOnlySpan<byte> f, int start, Dictionary<int, int> map)
    {
        var subtables = U16(f, start + 2);
        for (var k = 0; k < subtables; k++)
        {
            var record = start + 4 + 8 * k;
            var platform = U16(f, record);
            var encoding = U16(f, record + 2);
            if (!(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = start + checked((int)U32(f, record + 4));
            switch (U16(f, sub))
            {
                case 4: ReadFormat4(f, sub, map); break;
                case 12: ReadFormat12(f, sub, map); break;
            }
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int sub, Dictionary<int, int> map)
    {
        // The file stores twice the segment count.
        var segCount = U16(f, sub + 6) / 2;
        var ends = sub + 14;
        // Two padding bytes follow the end codes. With 3 segments the ends are at sub + 14, the
        // starts at sub + 22, the deltas at sub + 28 and the range offsets at sub + 34.
        var starts = ends + 2 * segCount + 2;
        var deltas = starts + 2 * segCount;
        var rangeOffsets = deltas + 2 * segCount;
        for (var seg = 0; seg < segCount; seg++)
        {
            int end = U16(f, ends + 2 * seg);
            int first = U16(f, starts + 2 * seg);
            int delta = U16(f, deltas + 2 * seg);
            var rangeOffsetAt = rangeOffsets + 2 * seg;
            int rangeOffset = U16(f, rangeOffsetAt);
            // 0xFFFF is the code of the closing segment, not a character, so it is left out.
            for (var c = first; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, which lets a delta act as negative: code 65 with delta
                // 65507 gives 65572, which wraps to glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own position in the file, hence
                    // rangeOffsetAt as the base.
                    glyph = U16(f, rangeOffsetAt + rangeOffset + 2 * (c - first));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 means no glyph and is not stored; TryAdd lets the subtable read first
                // win for a codepoint.
                if (glyph != 0) map.TryAdd(c, glyph);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int sub, Dictionary<int, int> map)
    {
        var groups = U32(f, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            var at = checked(sub + 16 + (int)(12 * g));
            var first = U32(f, at);
            var last = U32(f, at + 4);
            var glyph = U32(f, at + 8);
            // The cap at the last Unicode codepoint also bounds the loop when a group's end is
            // uint.MaxValue, where c <= last alone could never fail.
            for (var c = first; c <= last && c <= 0x10FFFF; c++)
                if (glyph + (c - first) != 0) map.TryAdd((int)c, (int)(glyph + (c - first)));
        }
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
