namespace Vexa.Engine;

/// <summary>
/// The current host's main thread. A thread that keeps posting captures <see cref="EngineHost.Dispatcher"/>
/// once instead, so it never posts into a later host; this facade is for one-off posts from the host's own flow.
/// </summary>
public static class MainThread
{
    /// <summary>Whether the calling thread is the one that runs the current host's frames.</summary>
    public static bool IsMainThread => EngineHost.CurrentOrNull?.Dispatcher.IsMainThread ?? false;

    /// <summary>Queues <paramref name="action"/> to run on the current host's main thread at the start of the next frame. Any thread.</summary>
    public static void Post(Action action) => EngineHost.Current.Dispatcher.Post(action);
}
