using System.Diagnostics;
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

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds after one, giving the number of frames run; bounded by
    /// wall-clock time, since bundles open on the engine's workers in real time.
    /// </summary>
    public int RunUntil(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        for (var frames = 1; ; frames++)
        {
            Step();
            if (done()) return frames;
            if (limit.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("Still not done after " + frames + " frames: " + string.Join("; ", Logs.Select(l => l.Text)));
            // Leave the workers the processor between frames.
            Thread.Yield();
        }
    }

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
