namespace DogPatrol.Engine;

/// <summary>
/// What a routine can wait for: the next frame, some game seconds, or something that finishes later. The set
/// is closed (only the engine makes waits), so a routine can only yield one of these.
/// </summary>
public abstract class Wait
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<double, WaitSeconds> SecondsCache = new();

    private protected Wait() { }

    /// <summary>Resumes in the next frame.</summary>
    public static Wait NextFrame { get; } = new WaitFrame();

    /// <summary>Waits the given game seconds; one shared instance per length, so waiting allocates nothing.</summary>
    public static WaitSeconds Seconds(double seconds) => SecondsCache.GetOrAdd(seconds, static s => new WaitSeconds(s));

    /// <summary>Waits until the job is done, whatever the time scale.</summary>
    public static Wait Until(IAsyncWaitable job) => job as Wait ?? new WaitUntil(job);
}

internal sealed class WaitFrame : Wait;

/// <summary>Waits the given game seconds (at least one frame); frozen at time scale 0.</summary>
public sealed class WaitSeconds : Wait
{
    internal WaitSeconds(double seconds) => Seconds = seconds;
    public new double Seconds { get; }
}

internal sealed class WaitUntil : Wait
{
    public WaitUntil(IAsyncWaitable job) => Job = job;
    public IAsyncWaitable Job { get; }
}

/// <summary>Something that finishes later (a download); a routine waiting on it resumes whatever the time scale.</summary>
public interface IAsyncWaitable
{
    bool IsDone { get; }
}

/// <summary>A download is waited on directly: <c>yield return request;</c>.</summary>
public abstract class AsyncWait : Wait, IAsyncWaitable
{
    private protected AsyncWait() { }
    public abstract bool IsDone { get; }
}

/// <summary>A running routine; ends for good when its object is switched off or its script destroyed.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait> Body = null!;
    internal Script Owner = null!;
    internal double ResumeAt;        // game time; NaN when not waiting on time
    internal IAsyncWaitable? WaitingOn;
    internal long ReadyAfterFrame;   // resumes only in a later frame than this
    internal long Seq;

    public bool IsRunning { get; internal set; }

    public void Stop() => IsRunning = false;
}

internal sealed class RoutineRunner
{
    private readonly GameRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();
    private long _seq;

    public RoutineRunner(GameRuntime runtime) => _runtime = runtime;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    public void Describe(List<(Script Owner, double ResumeAt)> into)
    {
        foreach (var r in _routines)
            if (r.IsRunning) into.Add((r.Owner, r.ResumeAt));
    }

    public Routine? Start(Script owner, IEnumerator<Wait> body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _runtime.Log.EngineWarning($"Routine couldn't be started because the game object '{owner.GameObject.Name}' is inactive");
            return null;
        }
        var r = new Routine { Owner = owner, IsRunning = true, Seq = ++_seq, Body = body };
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void EndFor(Script owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    public void StopAll(Script owner) => EndFor(owner);

    /// <summary>Phase 8: resumes every routine whose wait is over. Timed waits only advance when game time does.</summary>
    public void RunDue(bool timeAdvanced)
    {
        var now = _runtime.Time.Time + GameTime.Epsilon;
        var frame = _runtime.Time.FrameCount;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var r = _snapshot[i];
            if (!r.IsRunning || r.ReadyAfterFrame >= frame) continue;
            if (r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (r.WaitingOn is not null)
            {
                if (!r.WaitingOn.IsDone) continue;
            }
            else
            {
                // A plain frame wait (NaN) resumes next frame; a timed wait is frozen while game time stands still.
                if (!double.IsNaN(r.ResumeAt) && (!timeAdvanced || r.ResumeAt > now)) continue;
            }
            Step(r);
        }
        _snapshot.Clear();
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].IsRunning) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void Step(Routine r)
    {
        r.WaitingOn = null;
        r.ResumeAt = double.NaN;
        r.ReadyAfterFrame = _runtime.Time.FrameCount;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex, $"{r.Owner.GetType().Name} routine on {r.Owner.GameObject.Name}");
            r.IsRunning = false;
            return;
        }
        if (!r.IsRunning || !more)
        {
            r.IsRunning = false;
            return;
        }
        switch (r.Body.Current)
        {
            case WaitSeconds ws:
                r.ResumeAt = _runtime.Time.Time + ws.Seconds;
                return;
            case WaitUntil u:
                r.WaitingOn = u.Job;
                return;
            case AsyncWait a:
                r.WaitingOn = a;
                return;
            default: // the next frame
                r.ResumeAt = double.NaN;
                return;
        }
    }
}
