using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Vexa.Engine;

/// <summary>
/// The worker threads of one host's asynchronous asset loads, and the jobs given to them. A worker runs a job's
/// file reading and decoding, then posts the job to the host's dispatcher, so the objects are made on the main
/// thread at the start of a frame. The threads start with the first job; disposing stops them (a job running
/// finishes its current step first), waits for them to end and releases what the unfinished jobs hold, open files
/// included. Main thread, but for what the workers run.
/// </summary>
internal sealed class AssetLoadWorkers : IDisposable
{
    private static readonly SendOrPostCallback s_finish = static job => ((AssetLoadJob)job!).FinishOnMainThread();

    private readonly MainThreadDispatcher _dispatcher;
    private readonly ConcurrentQueue<AssetLoadJob> _queue = new();
    private readonly SemaphoreSlim _ready = new(0);
    private readonly CancellationTokenSource _stop = new();
    // Jobs given out and not yet finished on the main thread: what disposing must release.
    private readonly HashSet<AssetLoadJob> _unfinished = [];
    private Thread[] _threads = [];
    // Workers waiting for a job: only they need waking, so queuing a job while all are busy costs no signal.
    private int _idle;
    private bool _disposed;

    public AssetLoadWorkers(MainThreadDispatcher dispatcher) => _dispatcher = dispatcher;

    /// <summary>
    /// Two workers where the machine has four cores or more, otherwise one: decoding keeps a worker busy, and the
    /// main thread must keep a core of its own to draw frames on time.
    /// </summary>
    public static int WorkerCount => Math.Clamp(Environment.ProcessorCount - 2, 1, 2);

    /// <summary>The worker threads started so far (none before the first job).</summary>
    public IReadOnlyList<Thread> Threads => _threads;

    /// <summary>How many jobs are queued, running, or waiting for the main thread.</summary>
    public int Unfinished => _unfinished.Count;

    /// <summary>Runs on a worker at each step a job reports, with the workers' stop signal; tests hold a worker here to make a load span frames.</summary>
    internal Action<CancellationToken>? StepReached { get; set; }

    /// <summary>Queues <paramref name="job"/> for a worker.</summary>
    public void Start(AssetLoadJob job)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_threads.Length == 0) StartThreads();
        _unfinished.Add(job);
        _queue.Enqueue(job);
        if (Volatile.Read(ref _idle) > 0) _ready.Release();
    }

    /// <summary>Whether <paramref name="job"/> was still unfinished; it is not any more. Main thread.</summary>
    public bool Finish(AssetLoadJob job) => _unfinished.Remove(job);

    /// <summary>A job reached a step: the test hook may hold the worker here. Worker thread.</summary>
    public void Step(CancellationToken cancel)
    {
        StepReached?.Invoke(cancel);
        cancel.ThrowIfCancellationRequested();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        foreach (var thread in _threads) thread.Join();
        // No worker runs any more: what the jobs hold can be released from here.
        foreach (var job in _unfinished) job.Abandon();
        _unfinished.Clear();
        _queue.Clear();
        _ready.Dispose();
        _stop.Dispose();
    }

    private void StartThreads()
    {
        _threads = new Thread[WorkerCount];
        for (var i = 0; i < _threads.Length; i++)
        {
            // Below the main thread, which must keep its frames on time while files are read and images decoded.
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "Vexa asset loader " + (i + 1), Priority = ThreadPriority.BelowNormal };
            _threads[i].Start();
        }
    }

    private void Work()
    {
        var stop = _stop.Token;
        try
        {
            YieldToForeground();
            while (true)
            {
                while (_queue.TryDequeue(out var job))
                {
                    job.RunOnWorker(this, stop);
                    if (stop.IsCancellationRequested) return;
                    _dispatcher.Post(s_finish, job);
                }
                // Counted idle before looking at the queue once more, so a job queued meanwhile either is seen here or wakes this worker.
                Interlocked.Increment(ref _idle);
                try
                {
                    if (_queue.IsEmpty) _ready.Wait(stop);
                }
                finally
                {
                    Interlocked.Decrement(ref _idle);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The host is going away.
        }
        catch (Exception e)
        {
            // Nothing may escape a thread; a job's own failures were caught in the job.
            EngineLog.LogException(e);
        }
    }

    // Thread priorities are not applied on Linux and Android: there a worker takes the background niceness itself
    // (as Android's background threads have), so that a busy machine runs the main thread first.
    private static void YieldToForeground()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid()) return;
        try
        {
            _ = SetPriority(0, GetThreadId(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without these calls: the worker keeps the usual priority.
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetThreadId();
}
