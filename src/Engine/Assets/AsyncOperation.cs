namespace Vexa.Engine;

/// <summary>
/// Work that finishes in a later frame: a scene load, an asynchronous bundle or asset load. A routine that yields
/// it resumes in the first frame after it is done; <see cref="Completed"/> handlers run on the main thread when it
/// finishes, or at once when added afterwards. <see cref="Progress"/> may be read from any thread; the rest is
/// main-thread only.
/// </summary>
public class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? _completed;
    // The progress as float bits: written by the worker doing the work, and only ever raised.
    private int _progress;

    internal AsyncOperation()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>
    /// How far the work has come, from 0 to 1; it never goes back, and is 1 once the work is done. A scene load
    /// held by <see cref="AllowSceneActivation"/> stops at 0.9 until it is let through.
    /// </summary>
    public float Progress => IsDone ? 1f : BitConverter.Int32BitsToSingle(Volatile.Read(ref _progress));

    /// <summary>
    /// For a scene load: false holds the loaded scene back (at <see cref="Progress"/> 0.9) instead of putting it in
    /// place; setting it true again activates it at the start of the next frame. Scene loads asked for later wait
    /// behind a held one. Other operations ignore it.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool KeepWaiting => !IsDone;

    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Notify(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    /// <summary>Raises <see cref="Progress"/> to <paramref name="value"/>; a lower value changes nothing. Any thread.</summary>
    internal void ReportProgress(float value)
    {
        var bits = BitConverter.SingleToInt32Bits(value);
        // Non-negative floats order as their bits do.
        for (int seen; (seen = Volatile.Read(ref _progress)) < bits;)
        {
            if (Interlocked.CompareExchange(ref _progress, bits, seen) == seen) return;
        }
    }

    internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList()) Notify(handler);
    }

    private void Notify(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
