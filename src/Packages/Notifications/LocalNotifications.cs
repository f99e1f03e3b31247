using DogPatrol.Engine;

namespace DogPatrol.Packages.Notifications;

/// <summary>Where the pending notifications are kept between changes; given the whole list after each one.</summary>
public interface INotificationRecorder
{
    void Write(IReadOnlyList<ScheduledNotification> pending);
}

/// <summary>Keeps the pending list in memory only (tests, no data folder).</summary>
public sealed class MemoryNotificationRecorder : INotificationRecorder
{
    public int Writes { get; private set; }
    public IReadOnlyList<ScheduledNotification> Last { get; private set; } = Array.Empty<ScheduledNotification>();

    public void Write(IReadOnlyList<ScheduledNotification> pending)
    {
        Writes++;
        Last = pending;
    }
}

/// <summary>
/// The local notifications stand-in, one per runtime: cancel by id and schedule from a parameter set.
/// On a phone the system would post them; here they are kept as the pending list (one per id, a new
/// request replacing the old) and handed to the recorder. A request the recorder cannot take is not
/// pending: the list changes only once it has been recorded.
/// </summary>
public sealed class LocalNotifications
{
    private readonly INotificationRecorder _recorder;
    private readonly Func<DateTime> _utcClock;
    private readonly Log? _log;
    private readonly object _gate = new();
    private List<ScheduledNotification> _pending = new();

    public LocalNotifications(INotificationRecorder recorder, Func<DateTime>? utcClock = null, Log? log = null)
    {
        _recorder = recorder;
        _utcClock = utcClock ?? (static () => DateTime.UtcNow);
        _log = log;
    }

    /// <summary>The runtime's package; one that keeps its list in memory is made if none was set up.</summary>
    public static LocalNotifications Of(GameRuntime runtime) =>
        runtime.Services.GetOrAdd(() => new LocalNotifications(new MemoryNotificationRecorder(), log: runtime.Log));

    public INotificationRecorder Recorder => _recorder;

    /// <summary>The requests still to fire, earliest first (those past due have been delivered).</summary>
    public IReadOnlyList<ScheduledNotification> Pending
    {
        get
        {
            lock (_gate)
            {
                Deliver();
                return _pending.ToArray();
            }
        }
    }

    /// <summary>Withdraws the pending notification with this id; none pending is fine.</summary>
    public void CancelPendingNotification(int id)
    {
        lock (_gate)
        {
            Deliver();
            if (!_pending.Exists(n => n.Id == id)) return;
            Commit(_pending.Where(n => n.Id != id).ToList());
            _log?.EngineInfo($"Notifications: cancelled {id}");
        }
    }

    /// <summary>Schedules the request to fire after its delay, replacing any pending one with its id.</summary>
    public ScheduledNotification ScheduleNotification(NotificationParams p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.Delay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(p), "a notification cannot fire in the past");
        if (p.Repeat && p.RepeatInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(p), "a repeating notification needs an interval");
        lock (_gate)
        {
            Deliver();
            var scheduled = new ScheduledNotification(p, _utcClock() + p.Delay);
            var next = _pending.Where(n => n.Id != p.Id).Append(scheduled).OrderBy(n => n.FireTimeUtc).ToList();
            Commit(next);
            _log?.EngineInfo($"Notifications: scheduled {p.Id} for {scheduled.FireTimeUtc.ToLocalTime():yyyy-MM-dd HH:mm:ss}: {p.Title} - {p.Message}");
            return scheduled;
        }
    }

    /// <summary>Drops what has fired; a repeating request moves on to its next time.</summary>
    private void Deliver()
    {
        var now = _utcClock();
        if (!_pending.Exists(n => n.FireTimeUtc <= now)) return;
        var next = new List<ScheduledNotification>();
        foreach (var n in _pending)
        {
            if (n.FireTimeUtc > now) next.Add(n);
            else if (n.Params.Repeat)
            {
                var at = n.FireTimeUtc;
                while (at <= now) at += n.Params.RepeatInterval;
                next.Add(n with { FireTimeUtc = at });
            }
        }
        next.Sort((a, b) => a.FireTimeUtc.CompareTo(b.FireTimeUtc));
        // Delivery is the system's business, not a request: a recorder that fails here keeps the old file.
        try { Commit(next); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _pending = next; }
    }

    private void Commit(List<ScheduledNotification> next)
    {
        _recorder.Write(next);
        _pending = next;
    }
}
