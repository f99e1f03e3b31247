using DogPatrol.Engine;

namespace DogPatrol.Packages.Analytics;

/// <summary>
/// The game analytics SDK stand-in, one per runtime: progression and design events. Until it has
/// been initialised it drops what it is given, so a player who declined consent sends nothing here.
/// </summary>
public sealed class AnalyticsSdk
{
    private readonly IAnalyticsRecorder _recorder;
    private readonly Func<DateTime> _clock;
    private volatile bool _initialized;

    public AnalyticsSdk(IAnalyticsRecorder recorder, Func<DateTime>? utcClock = null)
    {
        _recorder = recorder;
        _clock = utcClock ?? (static () => DateTime.UtcNow);
    }

    /// <summary>The runtime's SDK; one that keeps its events in memory is made if none was set up.</summary>
    public static AnalyticsSdk Of(GameRuntime runtime) =>
        runtime.Services.GetOrAdd(() => new AnalyticsSdk(new MemoryAnalyticsRecorder()));

    public IAnalyticsRecorder Recorder => _recorder;

    public bool IsInitialized => _initialized;

    /// <summary>Starts the SDK; events given from now on are sent. Starting twice is harmless.</summary>
    public void Initialize() => _initialized = true;

    public void AddProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        Progression(status, new[] { progression01, progression02 });

    public void AddProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03) =>
        Progression(status, new[] { progression01, progression02, progression03 });

    public void AddDesignEvent(string eventName)
    {
        if (!_initialized) return;
        _recorder.Record(new AnalyticsEvent(AnalyticsEventKind.Design, _clock(), eventName ?? ""));
    }

    private void Progression(ProgressionStatus status, string?[] names)
    {
        if (!_initialized) return;
        var clean = Array.ConvertAll(names, n => n ?? "");
        _recorder.Record(new AnalyticsEvent(AnalyticsEventKind.Progression, _clock(), string.Join(":", clean), status, clean));
    }
}
