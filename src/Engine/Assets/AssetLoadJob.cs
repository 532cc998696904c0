namespace Vexa.Engine;

/// <summary>
/// One asynchronous load, shared by every request for the same thing: <see cref="Run"/> reads and decodes on a
/// worker thread, <see cref="Finish"/> makes the objects and completes the requests on the main thread,
/// <see cref="Abandon"/> releases what the job holds when its host goes away first. A failure of
/// <see cref="Run"/> is the job's result, never an exception of the worker.
/// </summary>
internal abstract class AssetLoadJob
{
    private AssetLoadWorkers? _workers;
    private AsyncOperation[] _requests = [];
    private float _progress;

    /// <summary>An unexpected failure of <see cref="Run"/>, logged when the job finishes; the load gives nothing then.</summary>
    protected Exception? Crash { get; private set; }

    /// <summary>The requests sharing this job, in the order made.</summary>
    protected IReadOnlyList<AsyncOperation> Requests => _requests;

    /// <summary>Adds a request for what this job loads; it shows the progress made so far. Main thread.</summary>
    public void Join(AsyncOperation request)
    {
        Volatile.Write(ref _requests, [.. _requests, request]);
        request.ReportProgress(Volatile.Read(ref _progress));
    }

    /// <summary>Main thread, once no worker runs: releases what <see cref="Run"/> left (open files, parsed documents).</summary>
    internal virtual void Abandon()
    {
    }

    internal void RunOnWorker(AssetLoadWorkers workers, CancellationToken cancel)
    {
        _workers = workers;
        try
        {
            Run(cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The host is going away; Abandon releases what was made.
        }
        catch (Exception e)
        {
            Crash = e;
        }
    }

    internal void FinishOnMainThread()
    {
        if (_workers == null || !_workers.Finish(this)) return;
        if (Crash != null) EngineLog.LogException(Crash);
        Finish();
    }

    /// <summary>Worker thread: the reading and decoding. Expected failures are kept as the job's result; <paramref name="cancel"/> is the host going away.</summary>
    protected abstract void Run(CancellationToken cancel);

    /// <summary>Main thread, at the start of a frame: makes the objects and completes the requests.</summary>
    protected abstract void Finish();

    /// <summary>Worker thread: raises the requests' progress to <paramref name="progress"/> (below 1: the main thread finishes); stops the job when the host is going away.</summary>
    protected void Step(float progress, CancellationToken cancel)
    {
        Volatile.Write(ref _progress, progress);
        foreach (var request in Volatile.Read(ref _requests)) request.ReportProgress(progress);
        _workers!.Step(cancel);
    }
}
