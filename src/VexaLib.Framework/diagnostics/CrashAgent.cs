using Sentry;
using Vexa.Engine;

namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// The crash-reporting agent behind <see cref="BuglySDK"/>: the Sentry SDK's client for one address, with its
/// cache in the persistent data directory. Every report is written there before it is sent and stays until the
/// collector took it; what could not be sent is offered again at the next report, every
/// <see cref="RetrySeconds"/> of real time, and at the next start. It reports the engine log's assertions and
/// exceptions and the process's unhandled errors on its own. Any thread, except that it is made and disposed on
/// the main thread.
/// </summary>
internal sealed class CrashAgent : IDisposable
{
    /// <summary>The folder of the persistent data directory that holds reports not yet delivered.</summary>
    public const string CacheFolder = "CrashReports";

    /// <summary>How often, in seconds of real time, reports kept after a failed send are offered again.</summary>
    public const double RetrySeconds = 30;

    private readonly SentryClient _client;
    private readonly LogCallback _logListener;
    private readonly UnhandledExceptionEventHandler _unhandled;
    private readonly EngineClock _clock;
    private readonly string _channel;
    private double _nextRetry;
    private int _flushing;
    private volatile string? _uid;
    private bool _disposed;

    public CrashAgent(EngineHost host, string address, string version, string channel)
    {
        _clock = host.Clock;
        _channel = channel;
        CacheDirectory = Path.Combine(host.Options.PersistentDataPath, CacheFolder);
        _client = new SentryClient(new SentryOptions
        {
            Dsn = address,
            Release = version,
            CacheDirectoryPath = CacheDirectory,
            // Sending waits for no one: reports are on disk and go out in the background.
            InitCacheFlushTimeout = TimeSpan.Zero,
            ShutdownTimeout = TimeSpan.FromSeconds(1),
            Debug = false,
            AutoSessionTracking = false,
            SendClientReports = false,
            IsGlobalModeEnabled = false,
            ReportAssembliesMode = ReportAssembliesMode.None,
            SendDefaultPii = false,
        });
        _nextRetry = _clock.RealtimeSinceStartup + RetrySeconds;
        _logListener = OnLog;
        _unhandled = OnUnhandled;
        EngineLog.MessageReceived += _logListener;
        AppDomain.CurrentDomain.UnhandledException += _unhandled;
        host.AddSystem(FramePhase.EndOfFrame, FrameSystemOrder.CrashReports, "crash reports", RetryWhenDue);
    }

    /// <summary>Where reports wait until they are delivered.</summary>
    public string CacheDirectory { get; }

    /// <summary>The user the reports name from now on; none for no user.</summary>
    public string? Uid
    {
        get => _uid;
        set => _uid = value;
    }

    /// <summary>Reports a caught error by its name, message and report text.</summary>
    public void Report(string name, string message, string stackTrace, SentryLevel level = SentryLevel.Error)
    {
        var report = new SentryEvent { Message = new SentryMessage { Formatted = message }, Level = level, Logger = name };
        report.SetExtra("report", stackTrace);
        Capture(report);
    }

    /// <summary>Reports <paramref name="exception"/> with <paramref name="message"/>.</summary>
    public void Report(Exception exception, string message)
    {
        var report = new SentryEvent(exception) { Message = new SentryMessage { Formatted = message }, Level = SentryLevel.Error };
        Capture(report);
    }

    /// <summary>Sends what waits in the cache now, in the background; a failed send keeps it for the next try.</summary>
    public void Retry()
    {
        if (_disposed || Interlocked.Exchange(ref _flushing, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await _client.FlushAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or System.Net.Sockets.SocketException)
            {
                // The collector is not there: the reports stay on disk for the next try.
            }
            finally
            {
                Volatile.Write(ref _flushing, 0);
            }
        });
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLog.MessageReceived -= _logListener;
        AppDomain.CurrentDomain.UnhandledException -= _unhandled;
        ((IDisposable)_client).Dispose();
    }

    private void Capture(SentryEvent report)
    {
        if (_disposed) return;
        report.SetTag("channel", _channel);
        if (_uid is { } uid) report.User = new SentryUser { Id = uid };
        _client.CaptureEvent(report);
    }

    private void RetryWhenDue()
    {
        var now = _clock.RealtimeSinceStartup;
        if (now < _nextRetry) return;
        _nextRetry = now + RetrySeconds;
        Retry();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Assert or LogType.Exception) Report(type.ToString(), condition, stackTrace, SentryLevel.Fatal);
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is not Exception e) return;
        Report(e, "unhandled: " + e.Message);
        // The process is ending: the report must reach the cache before it does.
        try { _client.FlushAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult(); }
        catch (Exception flush) when (flush is HttpRequestException or IOException or OperationCanceledException) { }
    }
}
