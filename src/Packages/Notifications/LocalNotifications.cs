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
            var now = _utcClock();
            if (DateTime.MaxValue - now < p.Delay)
            {
                ClockWarning($"Notifications: the clock says {now:yyyy-MM-dd}; a reminder {p.Delay.TotalHours:0.#} hours later is past the last date the calendar holds, so none is scheduled");
                throw new ArgumentOutOfRangeException(nameof(p), "the fire time is past the end of the calendar");
            }
            var scheduled = new ScheduledNotification(p, now + p.Delay);
            var next = _pending.Where(n => n.Id != p.Id).Append(scheduled).OrderBy(n => n.FireTimeUtc).ToList();
            Commit(next);
            _log?.EngineInfo($"Notifications: scheduled {p.Id} for {scheduled.FireTimeUtc.ToLocalTime():yyyy-MM-dd HH:mm:ss}: {p.Title} - {p.Message}");
            return scheduled;
        }
    }

    /// <summary>A reminder further ahead than this (with its repeat) means the clock went back.</summary>
    public static readonly TimeSpan ClockBackSign = TimeSpan.FromDays(366);

    private bool _clockWarned;

    private void ClockWarning(string text)
    {
        if (_clockWarned) return;
        _clockWarned = true;
        _log?.EngineWarning(text);
    }

    /// <summary>
    /// The first fire time after now of a request that repeats from at, worked out at once however many
    /// intervals were missed; null when it lies past the end of the calendar.
    /// </summary>
    public static DateTime? NextAfter(DateTime at, TimeSpan interval, DateTime now)
    {
        if (at > now) return at;
        var missed = (now - at).Ticks / interval.Ticks + 1;
        var room = DateTime.MaxValue.Ticks - at.Ticks;
        if (missed > room / interval.Ticks) return null;
        return at.AddTicks(missed * interval.Ticks);
    }

    /// <summary>Drops what has fired; a repeating request moves on to its next time. Odd clocks are logged, never thrown.</summary>
    private void Deliver()
    {
        try { DeliverDue(); }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            ClockWarning($"Notifications: the clock cannot be reckoned with ({ex.Message}); the pending reminders stay as they are");
        }
    }

    private void DeliverDue()
    {
        var now = _utcClock();
        if (_pending.Exists(n => n.FireTimeUtc - now > ClockBackSign + (n.Params.Repeat ? n.Params.RepeatInterval : TimeSpan.Zero)))
            ClockWarning($"Notifications: the clock ({now:yyyy-MM-dd}) is far behind the pending reminders; it seems to have gone back, and they wait for their times");
        if (!_pending.Exists(n => n.FireTimeUtc <= now)) return;
        var next = new List<ScheduledNotification>();
        foreach (var n in _pending)
        {
            if (n.FireTimeUtc > now) next.Add(n);
            else if (n.Params.Repeat)
            {
                if (NextAfter(n.FireTimeUtc, n.Params.RepeatInterval, now) is { } at) next.Add(n with { FireTimeUtc = at });
                else ClockWarning($"Notifications: the next time of reminder {n.Id} lies past the end of the calendar; it is dropped");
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
