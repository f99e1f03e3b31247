namespace DogPatrol.Game.Progress;

/// <summary>The scene names the code loads and compares.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string LevelSelection = "LevelSelectionScene";
    public const string DogSelection = "Dog Selection";
    /// <summary>How many level scenes the game has: one per row of its level table.</summary>
    public static int LevelCount => LevelTable.BuiltIn.Count;

    /// <summary>"Level" followed by the number in decimal, no leading zeros.</summary>
    public static string Level(int number) => "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
