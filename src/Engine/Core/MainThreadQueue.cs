using System.Collections.Concurrent;

namespace DogPatrol.Engine;

/// <summary>Actions posted from any thread; they run on the main thread in the events phase of the next frame, in posting order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly int _mainThreadId;

    public MainThreadQueue() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs the action now when called on the main thread, else posts it.</summary>
    public void RunOrPost(Action action)
    {
        if (IsMainThread) action();
        else Post(action);
    }

    public int Pending => _queue.Count;

    internal void Drain(Log log)
    {
        // Only what was queued when the drain began; actions posted while draining wait for the next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { log.Exception(ex, "posted action"); }
        }
    }
}
