using System.Collections.Concurrent;

namespace Vexa.Engine;

/// <summary>Actions posted from any thread, run on the main thread in posting order.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    public void Post(Action action) => _actions.Enqueue(action);

    /// <summary>Runs what was posted before this call began; work posted by those actions waits for the next frame.</summary>
    public void Drain()
    {
        for (var n = _actions.Count; n > 0 && _actions.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
