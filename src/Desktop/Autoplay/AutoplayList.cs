/*
 * Parses the list part by part, each a single level or a range, with TryLevel checking every
 * number. The first bad part ends the parse with a message and an empty array. Order and repeats
 * are kept, so "3,1-3" gives 3, 1, 2, 3.
 */
using System.Globalization;

namespace DogPatrol.Desktop.Autoplay;

/// <summary>Reads the level list of --autoplay: numbers and ranges joined by commas ("1-13", "1,3,6", "2-4,9").</summary>
public static class AutoplayList
{
    /// <summary>Upper bound on the list's length, so "1-2000000000" is refused instead of filling memory.</summary>
    public const int MaxEntries = 1000;

    public static bool TryParse(string text, int maxLevel, out int[] levels, out string error)
    {
        levels = Array.Empty<int>();
        error = "";
        var list = new List<int>();
        if (string.IsNullOrWhiteSpace(text)) { error = "--autoplay needs a list of levels, for example 1-13 or 1,3,6"; return false; }
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            // The search skips the first character, so "-3" is not split but fails as a single
            // level.
            var dash = part.IndexOf('-', 1 < part.Length ? 1 : 0);
            int from, to;
            if (dash > 0)
            {
                if (!TryLevel(part[..dash], maxLevel, out from) || !TryLevel(part[(dash + 1)..], maxLevel, out to))
                {
                    error = $"--autoplay: '{part}' is not a range of levels 1 to {maxLevel}";
                    return false;
                }
                if (to < from) { error = $"--autoplay: the range '{part}' runs backwards"; return false; }
            }
            else
            {
                if (!TryLevel(part, maxLevel, out from)) { error = $"--autoplay: '{part}' is not a level from 1 to {maxLevel}"; return false; }
                to = from;
            }
            // Counted before expanding: 998 entries plus "1-3" would make 1001, so the list is
            // refused.
            if (list.Count + (to - from + 1) > MaxEntries) { error = $"--autoplay: more than {MaxEntries} levels listed"; return false; }
            for (var n = from; n <= to; n++) list.Add(n);
        }
        levels = list.ToArray();
        return true;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, while Trim still lets "2 - 4" through. An empty part,
    /// as in "1,,3", fails here and rejects the whole list.
    /// </summary>
    private static bool TryLevel(string s, int maxLevel, out int level) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1 && level <= maxLevel;
}
