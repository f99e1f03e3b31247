namespace DogPatrol.Desktop.Text;

/// <summary>Where the game font lives, next to the executable.</summary>
public static class FontCharset
{
    public const string FontFile = "game-font.otf";
    public const string CharsFile = "game-font.chars.txt";

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
}
