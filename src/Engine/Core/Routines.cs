using System.Collections;

namespace DogPatrol.Engine;

/// <summary>What a routine can wait for. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static WaitSeconds Seconds(double seconds) => new(seconds);
}

/// <summary>Waits the given game seconds (at least one frame); frozen at time scale 0. Instances may be reused.</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(double seconds) => Seconds = seconds;
    public new double Seconds { get; }
}

/// <summary>Something that finishes later (a download); a routine waiting on it resumes whatever the time scale.</summary>
public interface IAsyncWaitable
{
    bool IsDone { get; }
}

/// <summary>A running routine; ends for good when its object is switched off or its script destroyed.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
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

    public Routine? Start(Script owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _runtime.Log.EngineWarning($"Routine couldn't be started because the game object '{owner.GameObject.Name}' is inactive");
            return null;
        }
        var r = new Routine { Owner = owner, IsRunning = true, Seq = ++_seq };
        r.Stack.Push(body);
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
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex, $"{r.Owner.GetType().Name} routine on {r.Owner.GameObject.Name}");
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return;
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.ResumeAt = double.NaN;
                    return;
                case WaitSeconds ws:
                    r.ResumeAt = _runtime.Time.Time + ws.Seconds;
                    return;
                case IAsyncWaitable w:
                    r.WaitingOn = w;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeAt = double.NaN; // anything else waits one frame
                    return;
            }
        }
        r.IsRunning = false;
    }
}
