namespace DogPatrol.Engine;

/// <summary>
/// Where the writes of player files run. Each write is a closure over a snapshot taken by the caller, and reports
/// its own outcome; writes run one at a time in the order they were handed in.
/// </summary>
public interface IFileWrites
{
    /// <summary>Whether writes run on a thread of their own (their outcome then comes back through the main-thread queue).</summary>
    bool InBackground { get; }

    /// <summary>
    /// Hands a write over. A write under a key replaces an earlier one under the same key that has not begun yet
    /// (a newer snapshot of the same file), keeping its place in the order.
    /// </summary>
    void Enqueue(string key, Action write);

    /// <summary>Waits until every write handed in so far has ended, at most the given time; false when time ran out.</summary>
    bool Drain(TimeSpan timeout);
}

/// <summary>Writes at once, on the caller's thread (tests, tools).</summary>
public sealed class InlineWrites : IFileWrites
{
    public static readonly InlineWrites Instance = new();

    public bool InBackground => false;

    public void Enqueue(string key, Action write) => write();

    public bool Drain(TimeSpan timeout) => true;
}

/// <summary>
/// One background thread that does every write and flush of the player's files, in order, so the frame thread
/// never waits for the disk. The frame thread only hands over a snapshot; at quit and on a signal the host
/// drains the writer before the process ends.
/// </summary>
public sealed class BackgroundWriter : IFileWrites, IDisposable
{
    private readonly LinkedList<(string Key, Action Write)> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly Log? _log;
    private readonly Action<string>? _beforeEach;
    private bool _busy;
    private bool _stopping;

    /// <param name="beforeEach">Called on the writer's thread before each write, with its key (tests make the disk slow).</param>
    public BackgroundWriter(Log? log = null, Action<string>? beforeEach = null)
    {
        _log = log;
        _beforeEach = beforeEach;
        _thread = new Thread(Loop) { IsBackground = true, Name = "player files" };
        _thread.Start();
    }

    public bool InBackground => true;

    /// <summary>Writes handed in and not yet ended.</summary>
    public int Pending
    {
        get { lock (_gate) return _queue.Count + (_busy ? 1 : 0); }
    }

    public void Enqueue(string key, Action write)
    {
        lock (_gate)
        {
            for (var node = _queue.First; node is not null; node = node.Next)
            {
                if (node.Value.Key != key) continue;
                node.Value = (key, write);
                return;
            }
            _queue.AddLast((key, write));
            Monitor.PulseAll(_gate);
        }
    }

    public bool Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _busy)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Loop()
    {
        while (true)
        {
            (string Key, Action Write) job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                job = _queue.First!.Value;
                _queue.RemoveFirst();
                _busy = true;
            }
            try
            {
                _beforeEach?.Invoke(job.Key);
                job.Write();
            }
            catch (Exception ex)
            {
                // Each write reports its own failures; this is one that slipped through.
                _log?.Exception(ex, "writing " + job.Key);
            }
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Ends the thread once what is queued has been written.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
