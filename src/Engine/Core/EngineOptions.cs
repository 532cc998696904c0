namespace Vexa.Engine;

/// <summary>How an <see cref="EngineHost"/> is built: its directories, its backend and its clock.</summary>
public sealed record EngineOptions
{
    /// <summary>The persistent data directory, writable, of the application; the preference store and hot-updated files live here.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The shipped data directory, read-only, of the installed package; may be a "://" address read through <see cref="PackageFile"/>.</summary>
    public required string ShippedDataPath { get; init; }

    /// <summary>Screen, clipboard, capture, browser and device services; headless when not given.</summary>
    public IEngineBackend? Backend { get; init; }

    /// <summary>The phone's native layer (Android classes, iOS entries); none when not given, as on a desktop without a simulator.</summary>
    public INativeRuntime? NativeRuntime { get; init; }

    /// <summary>Seconds of real time since start; null steps real time with each frame (headless hosts).</summary>
    public Func<double>? RealTimeSource { get; init; }

    /// <summary>Game and unscaled time at the first frame, so tests can start the clock anywhere.</summary>
    public double StartTime { get; init; }

    /// <summary>
    /// Whether informational messages of the engine log (<see cref="LogType.Log"/>) are written to the console;
    /// warnings and errors always are, and <see cref="EngineLog.MessageReceived"/> hears everything either way.
    /// </summary>
    public bool ConsoleShowsInfo { get; init; } = true;
}
