using DogPatrol.Engine;

namespace DogPatrol.Desktop.Hosting;

/// <summary>When a run with --frames or --seconds is over. Seconds count the frame time fed to the engine.</summary>
public readonly record struct RunLimit(int? Frames, double? Seconds)
{
    public bool Reached(long frames, double seconds) =>
        (Frames is int f && frames >= f) || (Seconds is double s && seconds >= s - 1e-9);

    /// <summary>
    /// The number of frames a run of fixed-length frames lasts, counted as a whole number: summing 1/60
    /// drifts, and 1,800 s would end one frame late. Null when the run has no limit.
    /// </summary>
    public long? FramesAt(int framesPerSecond)
    {
        long? bySeconds = Seconds is double s ? Math.Max(1, (long)Math.Ceiling(s * framesPerSecond - 1e-6)) : null;
        if (Frames is int f) return bySeconds is long b ? Math.Min(f, b) : f;
        return bySeconds;
    }
}

/// <summary>Ways for tools and tests to look into a run without changing the product's behaviour.</summary>
public sealed class HostHooks
{
    /// <summary>Called after the game's own setup, before the first scene starts (extra scenes for local checks).</summary>
    public Action<GameRuntime>? AfterSetup { get; init; }

    /// <summary>Frame-rate cap of the window; 0 runs uncapped (for measuring).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Makes what steers the run frame by frame, once the game is set up.</summary>
    public Func<GameRuntime, IHostDriver?>? DriverFor { get; init; }

    /// <summary>Called on the file writer's thread before each write of a player file, with its name (a slow disk in tests).</summary>
    public Action<string>? BeforeWrite { get; init; }
}
