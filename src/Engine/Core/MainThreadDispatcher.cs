using System.Collections.Concurrent;

namespace Vexa.Engine;

/// <summary>
/// The queue of work for one host's main thread, drained at the start of each of its frames in posting order.
/// A thread captures it once (<see cref="EngineHost.Dispatcher"/>) and posts from then on: a thread that
/// outlives its host posts into nothing (one warning, then silence), never into the next host and never
/// with an exception. Any thread.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Work> _work = new();
    private readonly int _mainThreadId;
    private volatile bool _closed;
    private int _warned;

    internal MainThreadDispatcher(int mainThreadId) => _mainThreadId = mainThreadId;

    /// <summary>Whether the calling thread is the one that runs this host's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Whether the host is gone; posts are dropped from then on.</summary>
    public bool IsClosed => _closed;

    /// <summary>Queues <paramref name="action"/> for the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(new Work(action, null, null));
    }

    /// <summary>Queues <paramref name="callback"/> with <paramref name="state"/> for the start of the next frame, without a closure.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Enqueue(new Work(null, callback, state));
    }

    /// <summary>Runs what was posted before this call began; work posted by that work waits for the next frame.</summary>
    internal void Drain()
    {
        for (var n = _work.Count; n > 0 && _work.TryDequeue(out var work); n--)
        {
            try
            {
                if (work.Action != null) work.Action();
                else work.Callback!(work.State);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>The host is disposed: what is queued is dropped and later posts are refused.</summary>
    internal void Close()
    {
        _closed = true;
        _work.Clear();
    }

    private void Enqueue(in Work work)
    {
        if (_closed)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
            {
                EngineLog.LogWarning("Work was posted to the main thread of an engine host that has been disposed; it was dropped, and so will be any later posts to that host.");
            }
            return;
        }
        _work.Enqueue(work);
        // Closed while enqueuing: the host will not drain again.
        if (_closed) _work.Clear();
    }

    private readonly record struct Work(Action? Action, SendOrPostCallback? Callback, object? State);
}
