namespace Vexa.Engine;

/// <summary>
/// The file a <see cref="WebRequest"/> streams its body into. The network thread writes the body to the
/// temporary file beside the target (<see cref="AtomicFile.OpenTemporary"/>) and hands the complete, closed file
/// to the main thread, which moves it into place only if the request has not ended meanwhile; otherwise whoever
/// holds the temporary file removes it. The target is therefore replaced only by a request that succeeds.
/// </summary>
internal sealed class WebRequestFile
{
    private const int Writing = 0;
    private const int HandedOver = 1;
    private const int Ended = 2;

    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private FileStream? _stream;
    private string? _temporaryPath;
    private bool _finished;
    private int _state;

    public WebRequestFile(string path) => Path = path;

    /// <summary>The full path of the target.</summary>
    public string Path { get; }

    /// <summary>
    /// Completes once the temporary file has been moved into place or removed. A later request for the same target
    /// waits for it before opening the temporary file, which has the same name. Any thread.
    /// </summary>
    public Task Released => _released.Task;

    /// <summary>Why the file could not be written, naming it; null while nothing failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Network thread: opens the temporary file; false (and <see cref="Failure"/> set) when that fails.</summary>
    public bool Open()
    {
        try
        {
            _stream = AtomicFile.OpenTemporary(Path, out var temporaryPath);
            _temporaryPath = temporaryPath;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e);
        }
    }

    /// <summary>Network thread: appends to the temporary file; false (the file removed, <see cref="Failure"/> set) when that fails.</summary>
    public bool Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _stream!.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e);
        }
    }

    /// <summary>
    /// Network thread: the body is complete. Flushes it to the disk, closes it and passes it to the main thread; false
    /// when that fails or the request has already ended, and the temporary file is removed then.
    /// </summary>
    public bool HandOver()
    {
        try
        {
            _stream!.Flush(flushToDisk: true);
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e);
        }
        if (Interlocked.CompareExchange(ref _state, HandedOver, Writing) == Writing) return true;
        Discard();
        return false;
    }

    /// <summary>Network thread, only when <see cref="HandOver"/> did not succeed: the transfer stopped; removes what was written.</summary>
    public void Abandon() => Discard();

    /// <summary>Main thread: moves the handed-over file over the target; false (the file removed, <see cref="Failure"/> set) when that fails.</summary>
    public bool Commit()
    {
        _state = Ended;
        try
        {
            AtomicFile.Commit(_temporaryPath!, Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e);
        }
        _finished = true;
        _released.TrySetResult();
        return true;
    }

    /// <summary>Main thread: the request ended; a handed-over file that was not committed is removed.</summary>
    public void End()
    {
        if (Interlocked.Exchange(ref _state, Ended) == HandedOver) Discard();
    }

    private bool Fail(Exception e)
    {
        Failure = "Cannot write " + Path + " (" + e.Message + ")";
        Discard();
        return false;
    }

    /// <summary>Once only: after the release a request for the same target may own a temporary file of the same name.</summary>
    private void Discard()
    {
        if (_finished) return;
        _finished = true;
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Buffered bytes that cannot be written any more; the file goes anyway.
        }
        if (_temporaryPath != null)
        {
            try { File.Delete(_temporaryPath); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        _released.TrySetResult();
    }
}
