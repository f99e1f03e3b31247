using DogPatrol.Engine;

namespace DogPatrol.Desktop.Text;

/// <summary>The codepoints to load from the game font: every one listed with it, plus printable ASCII and '?'.</summary>
public static class FontCharset
{
    public const string FontFile = "game-font.otf";
    public const string CharsFile = "game-font.chars.txt";

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Sorted, distinct, without control characters.</summary>
    public static int[] Codepoints(string listedChars)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (var cp in TextLayout.ToCodepoints(listedChars))
            if (cp >= 0x20 && !(cp is >= 0x7F and <= 0x9F) && cp != 0xFEFF) set.Add(cp);
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }
}
