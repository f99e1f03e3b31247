namespace DogPatrol.Engine;

/// <summary>Game time (scaled), real time (unscaled) and the frame counter.</summary>
public sealed class GameTime
{
    private double _timeScale = 1;

    /// <summary>Global scale of game time, at least 0. A change applies from the next frame; scene loads keep it.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || double.IsNaN(value) ? 0 : value;
    }

    /// <summary>Sum of game frame times.</summary>
    public double Time { get; private set; }

    /// <summary>This frame's game frame time; 0 at scale 0.</summary>
    public double DeltaTime { get; private set; }

    public float DeltaTimeF => (float)DeltaTime;

    public double RealTime { get; private set; }
    public double RealDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Longest real frame time taken into account (a dragged window must not leap the game ahead).</summary>
    public double MaxFrameTime { get; set; } = 0.333;

    /// <summary>Frames per second the host caps presentation at; 0 or less leaves the host's own rate.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Wall clock; tests replace it.</summary>
    public Func<DateTime> LocalNowSource { get; set; } = static () => DateTime.Now;
    public DateTime LocalNow => LocalNowSource();

    /// <summary>Due times are reached within this tolerance.</summary>
    public const double Epsilon = 1e-6;

    /// <summary>True while the app is suspended (<see cref="GameRuntime.Suspend"/>): game time stands still, the scale is kept.</summary>
    public bool IsSuspended { get; internal set; }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        FrameCount++;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = IsSuspended ? 0 : realDelta * _timeScale;
        Time += DeltaTime;
    }
}
