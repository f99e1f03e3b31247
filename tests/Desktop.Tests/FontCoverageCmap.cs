/*
 * Walks a font's bytes from the table directory to the cmap table and on to its Unicode subtables.
 * Codepoints locates them and passes one result set to the format 4 and format 12 readers, so
 * codepoints found in several subtables merge. Numbers are read big-endian through U16 and U32,
 * where a position outside the array throws.
 */
using System.Buffers.Binary;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// Reads the Unicode character map of an OpenType/TrueType font: every codepoint that maps
/// to a real glyph (not glyph 0) in a format 4 or format 12 subtable.
/// </summary>
public static class FontCoverageCmap
{
    public static SortedSet<int> Codepoints(byte[] font)
    {
        var numTables = U16(font, 4);
        int? cmap = null;
        for (var t = 0; t < numTables; t++)
        {
            // Table records are 16 bytes long and follow a 12-byte header; the table's file offset
            // sits 8 bytes into the record.
            var record = 12 + 16 * t;
            if (font[record] == 'c' && font[record + 1] == 'm' && font[record + 2] == 'a' && font[record + 3] == 'p')
                cmap = checked((int)U32(font, record + 8));
        }
        if (cmap is not int start)
            throw new InvalidDataException("font has no cmap table");

        var result = new SortedSet<int>();
        var subtables = U16(font, start + 2);
        for (var k = 0; k < subtables; k++)
        {
            var record = start + 4 + 8 * k;
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Subtable offsets count from the start of the cmap table, not from the start of the
            // file.
            var sub = start + checked((int)U32(font, record + 4));
            switch (U16(font, sub))
            {
                case 4: ReadFormat4(font, sub, result); break;
                case 12: ReadFormat12(font, sub, result); break;
            }
        }
        return result;
    }

    private static void ReadFormat4(byte[] f, int sub, SortedSet<int> result)
    {
        var segCount = U16(f, sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 steps over the padding word between the end codes and the start codes.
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
            // Stopping at 0xFFFF keeps the closing segment, which maps no character, out of the
            // result.
            for (var c = first; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A nonzero range offset is measured from the position of its own entry, so
                    // the address starts at rangeOffsetAt.
                    glyph = U16(f, rangeOffsetAt + rangeOffset + 2 * (c - first));
                    // Zero in the glyph array means no glyph, so the delta must not turn it into a
                    // real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
    }

    private static void ReadFormat12(byte[] f, int sub, SortedSet<int> result)
    {
        var groups = U32(f, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            var at = checked(sub + 16 + (int)(12 * g));
            var first = U32(f, at);
            var last = U32(f, at + 4);
            var glyph = U32(f, at + 8);
            for (var c = first; c <= last && c <= 0x10FFFF; c++)
            {
                // Glyph numbers rise along with the codepoints, so a group starting at glyph 0
                // loses only its first codepoint.
                if (glyph + (c - first) != 0) result.Add((int)c);
            }
        }
    }

    private static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
