using Vexa.Engine;

namespace VexaLib.Framework.Tests.Utils;

/// <summary>
/// A headless engine over fresh temporary data directories, removed again on dispose; frames are stepped by hand.
/// A shipped data directory given to the constructor is used as it is and left alone.
/// </summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(double startTime = 0, string? shippedDataPath = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-fw-" + Guid.NewGuid().ToString("N"));
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Shipped = shippedDataPath ?? Directory.CreateDirectory(Path.Combine(Root, "shipped")).FullName;
        Host = new EngineHost(new EngineOptions { PersistentDataPath = Persistent, ShippedDataPath = Shipped, Backend = Backend, StartTime = startTime });
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Shipped { get; }
    public HeadlessBackend Backend { get; } = new();
    public EngineHost Host { get; }

    /// <summary>Game time of the current frame.</summary>
    public double Now => Host.Clock.Time;

    public void Step(float dt) => Host.Step(dt);

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt)
    {
        var end = Now + seconds - dt / 2;
        while (Now < end) Host.Step(dt);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
