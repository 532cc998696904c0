namespace Vexa.Engine;

/// <summary>
/// Work that finishes in a later frame (a scene load). A routine that yields it resumes in the first frame after
/// it is done; <see cref="Completed"/> handlers run when it finishes, or at once when added afterwards. Main thread.
/// </summary>
public sealed class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? _completed;

    internal AsyncOperation()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>0 until the work is done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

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
