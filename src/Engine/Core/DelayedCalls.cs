namespace DogPatrol.Engine;

/// <summary>Calls of a script's method by name, once after a delay or repeating, on game time.</summary>
internal sealed class DelayedCalls
{
    internal sealed class Entry
    {
        public Script Target = null!;
        public string Method = "";
        public Action<Script> Call = null!;
        public double Due;
        public double Interval; // < 0: once
        public long Seq;
        public long ArrangedFrame;
        public bool Removed;
    }

    // A cached comparison: sorting with an IComparer makes a new delegate on every sort.
    private static readonly Comparison<Entry> Order = static (a, b) =>
    {
        var c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };
    private readonly GameRuntime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _pool = new();
    private long _seq;

    // Entries made with the runtime: the first level a process plays arranges its calls from these, not new ones.
    private const int Prepared = 32;

    public DelayedCalls(GameRuntime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < Prepared; i++) _pool.Push(new Entry());
        _entries.EnsureCapacity(Prepared);
        _due.EnsureCapacity(Prepared);
    }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var e in _entries) if (!e.Removed) n++;
            return n;
        }
    }

    public void Arrange(Script target, string method, double delay, double interval)
    {
        if (target.IsDestroyed) { _runtime.Log.EngineWarning($"Invoke {method} on a destroyed script"); return; }
        var call = MethodCache.GetNoArg(target, method);
        if (call is null)
        {
            _runtime.Log.EngineWarning($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Target = target;
        e.Method = method;
        e.Call = call;
        e.Due = _runtime.Time.Time + Math.Max(0, delay);
        e.Interval = interval;
        e.Seq = ++_seq;
        e.ArrangedFrame = _runtime.Time.FrameCount;
        e.Removed = false;
        _entries.Add(e);
        // Room now, while calls are arranged, for all of them falling due in one frame and going back to the pool:
        // a burst of calls (the objective asked for every frame of a second) must not grow these lists in play.
        _due.EnsureCapacity(_entries.Count);
        _pool.EnsureCapacity(_entries.Count + _pool.Count);
    }

    public void Cancel(Script target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Removed && ReferenceEquals(e.Target, target) && (method is null || e.Method == method))
                e.Removed = true;
    }

    public bool IsPending(Script target, string method)
    {
        foreach (var e in _entries)
            if (!e.Removed && ReferenceEquals(e.Target, target) && e.Method == method) return true;
        return false;
    }

    /// <summary>Pending calls for inspection: method, due time, repeating interval.</summary>
    public void Describe(List<(Script Target, string Method, double Due, double Interval)> into)
    {
        foreach (var e in _entries)
            if (!e.Removed) into.Add((e.Target, e.Method, e.Due, e.Interval));
    }

    /// <summary>Runs every call that is due, by due time with ties in arranging order.</summary>
    public void RunDue()
    {
        var now = _runtime.Time.Time + GameTime.Epsilon;
        var frame = _runtime.Time.FrameCount;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Removed && e.Due <= now && e.ArrangedFrame < frame) _due.Add(e);
        if (_due.Count > 1) _due.Sort(Order);
        for (var i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            if (e.Removed || e.Target.IsDestroyed) { e.Removed = true; continue; }
            if (e.Interval > 0) e.Due += e.Interval; // keeps the phase; one run per frame, missed periods caught up later
            else e.Removed = true;
            try { e.Call(e.Target); }
            catch (Exception ex) { _runtime.Log.Exception(ex, $"{e.Target.GetType().Name}.{e.Method} (delayed call)"); }
        }
        _due.Clear();
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Removed || e.Target.IsDestroyed)
            {
                e.Target = null!;
                e.Call = null!;
                _pool.Push(e);
                continue;
            }
            _entries[w++] = e;
        }
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
    }

    public void DropDestroyed() => Compact();
}
