using System.Text;

namespace DogPatrol.Engine;

/// <summary>One laid-out line: a range of the text's codepoints and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking for mixed Chinese and Latin text, without squeezing: Chinese may break between any two
/// characters, Latin only at spaces; closing punctuation never starts a line and opening punctuation never
/// ends one; a word longer than the width is broken where it must be. Spaces at a break hang at the end.
/// </summary>
public static class TextLayout
{
    /// <summary>The text as codepoints (surrogate pairs joined, CR LF as one break).</summary>
    public static int[] ToCodepoints(string text)
    {
        var buffer = Array.Empty<int>();
        var n = Decode(text, ref buffer);
        return n == buffer.Length ? buffer : buffer[..n];
    }

    /// <summary>
    /// Decodes the text into the buffer, growing it only when the text is longer than any before,
    /// so a text that changes every frame costs no allocation. Returns the number of codepoints.
    /// </summary>
    public static int Decode(string text, ref int[] buffer)
    {
        if (buffer.Length < text.Length) buffer = new int[Math.Max(text.Length, buffer.Length * 2)];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') continue;
                buffer[n++] = '\n';
                continue;
            }
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                buffer[n++] = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
                continue;
            }
            buffer[n++] = ch;
        }
        return n;
    }

    /// <summary>
    /// Breaks the codepoints into lines no wider than maxWidth where the text allows it.
    /// advance gives a codepoint's advance as a fraction of the font size.
    /// </summary>
    public static void Layout(ReadOnlySpan<int> cps, float fontSize, float maxWidth, bool wrap, Func<int, float> advance, List<TextLine> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < cps.Length; i++)
        {
            var c = cps[i];
            if (c == '\n')
            {
                lines.Add(MakeLine(cps, lineStart, i, fontSize, advance));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (i > lineStart && CanBreakBefore(cps[i - 1], c)) lastBreak = i;
            var adv = advance(c) * fontSize;
            if (wrap && i > lineStart && c != ' ' && width + adv > maxWidth + 1e-3f)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : EmergencyBreak(cps, lineStart, i);
                lines.Add(MakeLine(cps, lineStart, breakAt, fontSize, advance));
                lineStart = breakAt;
                while (lineStart < cps.Length && cps[lineStart] == ' ') lineStart++;
                width = 0;
                lastBreak = -1;
                i = lineStart - 1;
                continue;
            }
            width += adv;
        }
        if (lineStart <= cps.Length) lines.Add(MakeLine(cps, lineStart, cps.Length, fontSize, advance));
    }

    /// <summary>Convenience for tests and tools: the lines as strings, without the spaces hanging at their ends.</summary>
    public static List<string> Lines(string text, float fontSize, float maxWidth, Func<int, float> advance, bool wrap = true)
    {
        var cps = ToCodepoints(text);
        var lines = new List<TextLine>();
        Layout(cps, fontSize, maxWidth, wrap, advance, lines);
        var result = new List<string>(lines.Count);
        var sb = new StringBuilder();
        foreach (var l in lines)
        {
            sb.Clear();
            var end = l.Start + l.Length;
            while (end > l.Start && cps[end - 1] == ' ') end--;
            for (var k = l.Start; k < end; k++) sb.Append(char.ConvertFromUtf32(cps[k]));
            result.Add(sb.ToString());
        }
        return result;
    }

    // No allowed break fits: cut before the character that overflows, but keep closing punctuation
    // with the character before it.
    private static int EmergencyBreak(ReadOnlySpan<int> cps, int lineStart, int i)
    {
        if (IsNoStart(cps[i]) && i - 1 > lineStart) return i - 1;
        return i;
    }

    private static TextLine MakeLine(ReadOnlySpan<int> cps, int start, int end, float fontSize, Func<int, float> advance)
    {
        var trimmed = end;
        while (trimmed > start && cps[trimmed - 1] == ' ') trimmed--;
        var w = 0f;
        for (var k = start; k < trimmed; k++) w += advance(cps[k]) * fontSize;
        return new TextLine(start, end - start, w);
    }

    /// <summary>Whether a line may end after prev and the next begin with cur.</summary>
    public static bool CanBreakBefore(int prev, int cur)
    {
        if (cur == ' ' || cur == '\n') return false;
        if (IsNoStart(cur)) return false;
        if (prev == ' ') return true;
        if (IsNoEnd(prev)) return false;
        return IsCjk(prev) || IsCjk(cur);
    }

    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF      // radicals, CJK punctuation, kana, ideographs
            or >= 0xAC00 and <= 0xD7AF    // hangul
            or >= 0xF900 and <= 0xFAFF    // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F    // compatibility forms
            or >= 0xFF00 and <= 0xFFEF    // full-width forms
            or >= 0x20000 and <= 0x3FFFF;

    private const string NoStartChars = "，。！？、；：）》」』】〉〕〗〙〛”’…·～%,.!?;:)]}ー\uFF01\uFF0C\uFF0E\uFF1A\uFF1B\uFF1F\uFF09\uFF3D\uFF5D";
    private const string NoEndChars = "（《「『【〈〔〖〘〚“‘([{\uFF08\uFF3B\uFF5B";

    public static bool IsNoStart(int c) => c <= 0xFFFF && NoStartChars.Contains((char)c, StringComparison.Ordinal);
    public static bool IsNoEnd(int c) => c <= 0xFFFF && NoEndChars.Contains((char)c, StringComparison.Ordinal);
}
