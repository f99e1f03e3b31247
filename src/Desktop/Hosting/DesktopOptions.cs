namespace DogPatrol.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public bool Log { get; init; }
    public bool Fullscreen { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool NoAds { get; init; }
    public bool Dump { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Where the consent gate downloads its notice from, instead of the studio's address (testing).</summary>
    public string? NoticeUrl { get; init; }
    /// <summary>A screen or dialog to bring up after start, for screenshots.</summary>
    public string? Stage { get; init; }

    /// <summary>Levels the autopilot plays, in order; null without --autoplay.</summary>
    public IReadOnlyList<int>? Autoplay { get; init; }

    /// <summary>The autopilot plays as a first-time player instead of a good one.</summary>
    public bool Novice { get; init; }

    /// <summary>The autopilot plays as a first-time player at the keyboard: keys only, what the screen shows only.</summary>
    public bool Keyboard { get; init; }
    /// <summary>Every frame shown from a kept picture is compared with a full redraw, and the count printed at the end.</summary>
    public bool CheckKeptFrames { get; init; }

    /// <summary>Measure frame costs instead of playing; <see cref="BenchScenes"/> null means the default list.</summary>
    public bool Bench { get; init; }
    public string? BenchScenes { get; init; }

    /// <summary>Rounds of the autoplay list played in one process to look for leaks; null without --soak.</summary>
    public int? Soak { get; init; }

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MaxWindowSide = 16384;

    public int WindowWidth => Width ?? DefaultWidth;
    public int WindowHeight => Height ?? DefaultHeight;
}
