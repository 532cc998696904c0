namespace Vexa.Engine;

/// <summary>
/// The engine's main thread. Other threads (socket threads, request completions) hand work to it with
/// <see cref="Post"/>; the host drains the queue at the start of every frame, in posting order.
/// </summary>
public static class MainThread
{
    /// <summary>Whether the calling thread is the one that runs the current host's frames.</summary>
    public static bool IsMainThread => EngineHost.CurrentOrNull?.IsMainThread ?? false;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineHost.Current.MainThreadQueue.Post(action);
    }
}
