/*
 * Scans C# source by hand, without a parser, and turns the string literals it finds into a set of
 * codepoints to compare with a font. LiteralText makes a scanner for one source and runs Code over
 * it; Code hands each literal to the method for its kind, and an interpolation hole leads back
 * into Code, so strings nested in holes are found to any depth. The methods share the source and
 * one output buffer, while the position is passed in and returned as the next index to read. That
 * index can lie past the end of the source, so callers test it before reading. CodepointsUnder
 * runs this over folders and keeps the drawable codepoints.
 */
using System.Text;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// Pulls the text of C# string literals (regular, verbatim, interpolated, raw) out of
/// source code, skipping comments, char literals and preprocessor lines. The twin of
/// tools/font_chars.py: both must find the same characters.
/// </summary>
public sealed class FontCoverageSource
{
    private readonly string s;
    /// <summary>
    /// Literals are appended in source order with no separator, and nothing clears the buffer, so a
    /// scanner serves one source only.
    /// </summary>
    private readonly StringBuilder output = new();

    private FontCoverageSource(string source) => s = source;

    /// <summary>The concatenated text of every string literal in <paramref name="source"/>.</summary>
    public static string LiteralText(string source)
    {
        var scanner = new FontCoverageSource(source);
        scanner.Code(0, inHole: false);
        return scanner.output.ToString();
    }

    /// <summary>The codepoints of <paramref name="text"/> that can be drawn: no controls, no lone surrogates.</summary>
    public static IEnumerable<int> ShownCodepoints(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A valid pair counts as one codepoint and the extra i++ steps over its low half. A
            // surrogate without its partner is skipped below.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                continue;
            }
            // Drops U+0000 to U+001F and U+007F to U+009F. The space, 0x20, stays in, so the font
            // needs an entry for it too.
            if (cp >= 0x20 && !(cp >= 0x7F && cp <= 0x9F))
                yield return cp;
        }
    }

    /// <summary>Every drawable codepoint in string literals of the .cs files under <paramref name="folders"/>.</summary>
    public static SortedSet<int> CodepointsUnder(params string[] folders)
    {
        var set = new SortedSet<int>();
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                // The path is taken relative to the folder so that a bin or obj directory above it
                // does not exclude everything. Separators become '/' so one set of checks works on
                // each platform.
                var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
                if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)
                    || rel.Contains("/bin/", StringComparison.Ordinal) || rel.Contains("/obj/", StringComparison.Ordinal))
                    continue;
                set.UnionWith(ShownCodepoints(LiteralText(File.ReadAllText(file))));
            }
        }
        return set;
    }

    /// <summary>
    /// Near the end of the source the compared piece is shorter than text and so unequal; no bounds
    /// check is needed as long as i is not beyond s.Length.
    /// </summary>
    private bool At(int i, string text) => string.CompareOrdinal(s, i, text, 0, text.Length) == 0;

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r' or '\f' or '\v';

    // Code mode. In an interpolation hole it stops at the closing brace.
    private int Code(int i, bool inHole)
    {
        var depth = 0;
        // Stays true across leading spaces, since a preprocessor directive may be indented, and
        // turns false at the first other character.
        var lineStart = true;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '\n')
            {
                lineStart = true;
                i++;
                continue;
            }
            if (IsSpace(c))
            {
                i++;
                continue;
            }
            // The rest of a directive is free text: the lone quote in a line like #region a"b
            // would otherwise open a string.
            if (lineStart && c == '#' && !inHole)
            {
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            lineStart = false;
            // Comment marks inside a literal never reach this test, because the string methods
            // consume the whole literal first.
            if (At(i, "//"))
            {
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (At(i, "/*"))
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                continue;
            }
            if (c == '\'')
            {
                i = CharLiteral(i);
                continue;
            }
            // Collects the prefix in any order, so $@ and @$ are treated alike. The number of
            // dollars matters only to raw strings; the others just ask whether there is one.
            var j = i;
            var dollars = 0;
            var verbatim = false;
            while (j < s.Length && (s[j] == '@' || s[j] == '$'))
            {
                if (s[j] == '$') dollars++;
                else verbatim = true;
                j++;
            }
            if (j < s.Length && s[j] == '"')
            {
                if (At(j, "\"\"\"")) i = RawString(j, dollars);
                else if (verbatim) i = VerbatimString(j + 1, dollars > 0);
                else i = RegularString(j + 1, dollars > 0);
                continue;
            }
            if (j > i)
            {
                i = j;
                continue;
            }
            if (inHole)
            {
                if (c is '(' or '[' or '{') depth++;
                else if (c is ')' or ']') depth--;
                else if (c == '}')
                {
                    // Only a brace at depth 0 ends the hole; those of an initializer or a lambda
                    // body inside it are balanced by depth. The index returned is that of the
                    // brace itself, which Hole then skips.
                    if (depth == 0) return i;
                    depth--;
                }
                else if (c == ':' && depth == 0 && !At(i, "::") && (i == 0 || s[i - 1] != ':'))
                {
                    // Format part of a hole: literal text up to the closing brace.
                    i++;
                    while (i < s.Length && s[i] != '}') output.Append(s[i++]);
                    return i;
                }
            }
            i++;
        }
        return i;
    }

    /// <summary>
    /// Skipped without output, but it must be recognised: the quote in '"' would otherwise open a
    /// string. A backslash takes two characters, so '\'' ends at its third quote.
    /// </summary>
    private int CharLiteral(int i)
    {
        i++;
        while (i < s.Length && s[i] != '\'' && s[i] != '\n')
            i += s[i] == '\\' ? 2 : 1;
        return i + 1;
    }

    /// <summary>
    /// Expects the index just after the backslash, appends the decoded character and returns the
    /// index after the escape.
    /// </summary>
    private int Escape(int i)
    {
        if (i >= s.Length) return i;
        var c = s[i];
        switch (c)
        {
            case '\'': case '"': case '\\': output.Append(c); return i + 1;
            case '0': output.Append('\0'); return i + 1;
            case 'a': output.Append('\a'); return i + 1;
            case 'b': output.Append('\b'); return i + 1;
            case 'e': output.Append('\u001b'); return i + 1;
            case 'f': output.Append('\f'); return i + 1;
            case 'n': output.Append('\n'); return i + 1;
            case 'r': output.Append('\r'); return i + 1;
            case 't': output.Append('\t'); return i + 1;
            case 'v': output.Append('\v'); return i + 1;
            case 'u' or 'x' or 'U':
                {
                    // These are upper limits: reading stops at the first character that is not a
                    // hex digit, so \x41 followed by a quote gives 'A'.
                    var width = c == 'U' ? 8 : 4;
                    var j = i + 1;
                    while (j < s.Length && j < i + 1 + width && Uri.IsHexDigit(s[j])) j++;
                    if (j > i + 1)
                    {
                        // Eight hex digits can exceed an int, hence the 64-bit value; anything
                        // above 0x10FFFF adds nothing.
                        var cp = Convert.ToInt64(s[(i + 1)..j], 16);
                        if (cp <= 0x10FFFF)
                        {
                            // ConvertFromUtf32 throws for surrogates, so a half is appended as a
                            // char. Two escapes in a row then form a pair in the output, which
                            // ShownCodepoints joins.
                            if (cp >= 0xD800 && cp <= 0xDFFF) output.Append((char)cp);
                            else output.Append(char.ConvertFromUtf32((int)cp));
                        }
                    }
                    return j;
                }
            default: output.Append(c); return i + 1;
        }
    }

    /// <summary>
    /// Code stops on the first closing brace; adding braces moves past the whole closing run, one
    /// brace for ordinary strings and as many as there are dollars for raw ones.
    /// </summary>
    private int Hole(int i, int braces) => Code(i, inHole: true) + braces;

    private int RegularString(int i, bool interpolated)
    {
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '"') return i + 1;
            // The newline is left unread so that Code sees it and starts a new line.
            if (c == '\n') return i; // unterminated: do not swallow the file
            if (c == '\\')
            {
                i = Escape(i + 1);
                continue;
            }
            if (interpolated && TryBrace(ref i)) continue;
            output.Append(c);
            i++;
        }
        return i;
    }

    private int VerbatimString(int i, bool interpolated)
    {
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '"')
            {
                // A doubled quote stands for one quote and must be tested before the end of the
                // string. Backslashes and newlines are plain text here.
                if (At(i, "\"\""))
                {
                    output.Append('"');
                    i += 2;
                    continue;
                }
                return i + 1;
            }
            if (interpolated && TryBrace(ref i)) continue;
            output.Append(c);
            i++;
        }
        return i;
    }

    // Doubled braces are literal braces; a single '{' opens a hole.
    private bool TryBrace(ref int i)
    {
        if (s[i] == '{')
        {
            if (At(i, "{{"))
            {
                output.Append('{');
                i += 2;
            }
            else
            {
                i = Hole(i + 1, 1);
            }
            return true;
        }
        if (s[i] == '}' && At(i, "}}"))
        {
            output.Append('}');
            i += 2;
            return true;
        }
        return false;
    }

    private int RawString(int i, int dollars)
    {
        var quotes = 0;
        while (i < s.Length && s[i] == '"')
        {
            quotes++;
            i++;
        }
        // The literal ends at a run as long as its opening one, so shorter runs of quotes inside
        // it are text.
        var closing = new string('"', quotes);
        while (i < s.Length)
        {
            if (At(i, closing)) return i + quotes;
            if (dollars > 0 && s[i] == '{')
            {
                var run = 0;
                while (i + run < s.Length && s[i + run] == '{') run++;
                // With two dollars, {x} has a run of 1 and stays text, {{y}} is a hole, and
                // {{{z}}} gives one literal '{', a hole, and a literal '}' left over after two
                // closing braces.
                if (run >= dollars)
                {
                    // Extra braces before the hole are literal text.
                    output.Append('{', run - dollars);
                    i = Hole(i + run, dollars);
                    continue;
                }
                output.Append('{', run);
                i += run;
                continue;
            }
            output.Append(s[i]);
            i++;
        }
        return i;
    }
}
