namespace DogPatrol.Game.Content;

/// <summary>How the host runs the game (set from the command line).</summary>
public sealed class GameOptions
{
    /// <summary>Where the store, the log and other player files live.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Every ad load fails (no fill), so no overlay ever shows.</summary>
    public bool NoAds { get; set; }

    /// <summary>No window: nothing is drawn, no sound plays.</summary>
    public bool Headless { get; set; }

    /// <summary>Where the consent gate downloads its notice from, instead of the studio's address; null for the studio's.</summary>
    public string? NoticeUrl { get; set; }

}
