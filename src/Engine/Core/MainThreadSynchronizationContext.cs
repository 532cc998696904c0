namespace Vexa.Engine;

/// <summary>
/// Installed on the main thread while a frame runs, so that an <c>await</c> in engine or framework code
/// resumes on the main thread, at the next frame's drain of the host's dispatcher.
/// </summary>
internal sealed class MainThreadSynchronizationContext(MainThreadDispatcher dispatcher) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => dispatcher.Post(d, state);

    /// <summary>Runs inline on the main thread; from another thread it would have to block the caller, which the engine never does.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!dispatcher.IsMainThread) throw new NotSupportedException("Work cannot be sent synchronously to the main thread from another thread; post it instead.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
