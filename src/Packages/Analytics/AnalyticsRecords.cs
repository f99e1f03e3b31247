namespace DogPatrol.Packages.Analytics;

/// <summary>Progression status of a level event.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

public enum AnalyticsEventKind { Progression, Design, Custom }

/// <summary>
/// One event as it would have been sent: a progression (status and names), a design event or
/// an engine custom event (name only), with the UTC time it was given.
/// </summary>
public sealed record AnalyticsEvent(
    AnalyticsEventKind Kind,
    DateTime TimeUtc,
    string Name,
    ProgressionStatus? Status = null,
    IReadOnlyList<string>? Progression = null);

/// <summary>Where the stand-ins put what they would send.</summary>
public interface IAnalyticsRecorder
{
    void Record(AnalyticsEvent e);
}

/// <summary>Keeps events in memory (tests, and runs without a data folder).</summary>
public sealed class MemoryAnalyticsRecorder : IAnalyticsRecorder
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    public void Record(AnalyticsEvent e)
    {
        lock (_events) _events.Add(e);
    }

    public void Clear()
    {
        lock (_events) _events.Clear();
    }
}
