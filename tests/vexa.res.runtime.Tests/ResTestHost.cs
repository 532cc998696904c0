using Vexa.Engine;

namespace Vexa.Res.Tests;

/// <summary>A headless host over fresh persistent and shipped directories, current on the test's own flow.</summary>
internal sealed class ResTestHost : IDisposable
{
    public ResTestHost(string? shippedDataPath = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-res-" + Guid.NewGuid().ToString("N"));
        PersistentDir = Path.Combine(Root, "persistent");
        ShippedDir = Path.Combine(Root, "shipped");
        Directory.CreateDirectory(ShippedDir);
        Host = new EngineHost(new EngineOptions { PersistentDataPath = PersistentDir, ShippedDataPath = shippedDataPath ?? ShippedDir });
        EngineLog.MessageReceived += (condition, _, type) => Logs.Add((type, condition));
    }

    public string Root { get; }
    public string PersistentDir { get; }
    public string ShippedDir { get; }
    public EngineHost Host { get; }
    public List<(LogType Type, string Text)> Logs { get; } = [];

    public void WriteShipped(string relative, string text) => Write(ShippedDir, relative, text);

    public void WritePersistent(string relative, string text) => Write(PersistentDir, relative, text);

    /// <summary>Runs one frame of a 60th of a second.</summary>
    public void Step() => Host.Step(1f / 60);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static void Write(string dir, string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
