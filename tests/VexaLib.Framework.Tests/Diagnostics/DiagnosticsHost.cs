using Vexa.Engine;

namespace VexaLib.Framework.Tests.Diagnostics;

/// <summary>A headless host over a fresh persistent data directory.</summary>
internal sealed class DiagnosticsHost : IDisposable
{
    public DiagnosticsHost(bool createPersistentDir = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-diag-" + Guid.NewGuid().ToString("N"));
        PersistentDir = Path.Combine(Root, "persistent");
        if (createPersistentDir) Directory.CreateDirectory(PersistentDir);
        Host = new EngineHost(new EngineOptions { PersistentDataPath = PersistentDir, ShippedDataPath = Path.Combine(Root, "shipped") });
    }

    public string Root { get; }
    public string PersistentDir { get; }
    public EngineHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

/// <summary>A clock that always answers one fixed instant, in UTC as the local zone.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => now;
}
