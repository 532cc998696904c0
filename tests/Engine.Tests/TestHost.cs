/*
 * Wires an EngineHost to a headless backend and to uniquely named temporary directories, so that
 * tests advance time by hand through Step. Passing persistentDir lets another host open existing
 * data; a directory outside Root is left for the caller to delete.
 */
namespace Vexa.Engine.Tests;

/// <summary>A headless host over fresh temporary data directories, removed again on dispose.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(string? persistentDir = null, double startTime = 0)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-test-" + Guid.NewGuid().ToString("N"));
        PersistentDir = persistentDir ?? Path.Combine(Root, "persistent");
        Directory.CreateDirectory(PersistentDir);
        Directory.CreateDirectory(Path.Combine(Root, "shipped"));
        Backend = new HeadlessBackend();
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = PersistentDir,
            ShippedDataPath = Path.Combine(Root, "shipped"),
            Backend = Backend,
            StartTime = startTime,
        });
    }

    public string Root { get; }
    public string PersistentDir { get; }
    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    public void Step(float dt = 0.1f) => Host.Step(dt);

    public void Dispose()
    {
        // The host is shut down before the directories it works in are removed.
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
