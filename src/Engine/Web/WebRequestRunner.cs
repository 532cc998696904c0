using System.Net;

namespace Vexa.Engine;

/// <summary>
/// The web requests of one host: the shared <see cref="HttpClient"/>, the requests in flight and their
/// time-outs, checked once per frame in the early phase, and the files being downloaded. Main thread.
/// </summary>
internal sealed class WebRequestRunner : IDisposable
{
    private readonly EngineClock _clock;
    private readonly List<WebRequest> _inFlight = [];
    private readonly Dictionary<string, WebRequestFile> _files = new(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
    private HttpClient? _client;
    private bool _disposed;

    public WebRequestRunner(EngineHost host)
    {
        _clock = host.Clock;
        host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.WebRequestTimeouts, "web request time-outs", CheckTimeouts);
    }

    public int InFlightCount => _inFlight.Count;

    /// <summary>Made on first use so that hosts that never go online open nothing.</summary>
    public HttpClient Client
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _client ??= new HttpClient(new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.All,
                UseCookies = false,
                // A client that lives as long as the host still follows DNS changes.
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            })
            {
                // Requests keep their own time-outs on the engine clock.
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            };
        }
    }

    public void Started(WebRequest request) => _inFlight.Add(request);

    public void Ended(WebRequest request) => _inFlight.Remove(request);

    /// <summary>
    /// Makes <paramref name="file"/> the latest writer of its target and returns what it must wait for before opening
    /// the temporary file: the release of the previous writer, which an aborted download may still be removing.
    /// </summary>
    public Task ClaimFile(WebRequestFile file)
    {
        foreach (var (path, writer) in _files)
        {
            if (writer.Released.IsCompleted) _files.Remove(path);
        }
        var previous = _files.TryGetValue(file.Path, out var writing) ? writing.Released : Task.CompletedTask;
        _files[file.Path] = file;
        return previous;
    }

    /// <summary>Aborts what is still in flight and closes the client's connections. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        for (var i = _inFlight.Count - 1; i >= 0; i--) _inFlight[i].Abort();
        _disposed = true;
        _client?.Dispose();
    }

    private void CheckTimeouts()
    {
        if (_inFlight.Count == 0) return;
        var now = _clock.RealtimeSinceStartup;
        // Backwards, because a request that times out leaves the list.
        for (var i = _inFlight.Count - 1; i >= 0; i--) _inFlight[i].CheckTimeout(now);
    }
}
