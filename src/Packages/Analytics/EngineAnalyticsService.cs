using DogPatrol.Engine;

namespace DogPatrol.Packages.Analytics;

/// <summary>
/// The engine's analytics service stand-in: custom events by name, no data, always accepted.
/// The desktop records them and sends nothing.
/// </summary>
public sealed class EngineAnalyticsService : IAnalyticsService
{
    private readonly IAnalyticsRecorder _recorder;
    private readonly Func<DateTime> _clock;

    public EngineAnalyticsService(IAnalyticsRecorder recorder, Func<DateTime>? utcClock = null)
    {
        _recorder = recorder;
        _clock = utcClock ?? (static () => DateTime.UtcNow);
    }

    public IAnalyticsRecorder Recorder => _recorder;

    public void CustomEvent(string name) =>
        _recorder.Record(new AnalyticsEvent(AnalyticsEventKind.Custom, _clock(), name ?? ""));
}
