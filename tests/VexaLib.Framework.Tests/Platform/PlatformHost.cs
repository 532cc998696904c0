using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>
/// A headless host over a fresh persistent data directory and the test data's settings, with a scripted native layer,
/// the boot object "Main" carrying an <see cref="SDKCallback"/>, and a record of the engine log.
/// </summary>
internal sealed class PlatformHost : IDisposable
{
    private readonly LogCallback _record;

    public PlatformHost(string? persistent = null, bool withMain = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-platform-" + Guid.NewGuid().ToString("N"));
        Persistent = persistent ?? Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Persistent,
            ShippedDataPath = TestSettings.DataDirectory,
            Backend = Backend,
            NativeRuntime = Native,
        });
        _record = (condition, _, type) => Logs.Add((condition, type));
        EngineLog.MessageReceived += _record;
        if (withMain) Callback = new GameObject(PlatfomConfig.GAMEOBJECT_NAME).AddComponent<SDKCallback>();
    }

    public string Root { get; }
    public string Persistent { get; }
    public EngineHost Host { get; }
    public HeadlessBackend Backend { get; } = new();
    public ScriptedNative Native { get; } = new();
    public SDKCallback? Callback { get; }
    public List<(string Text, LogType Type)> Logs { get; } = [];

    /// <summary>The texts of the alerts shown, oldest first.</summary>
    public List<string> Alerts => Logs.Where(l => l.Type == LogType.Warning && l.Text.StartsWith("Alert: ", StringComparison.Ordinal)).Select(l => l.Text[7..]).ToList();

    /// <summary>The floating messages shown, oldest first.</summary>
    public List<string> Messages => Logs.Where(l => l.Text.StartsWith("Message: ", StringComparison.Ordinal)).Select(l => l.Text[9..]).ToList();

    /// <summary>Everything the log holds, one line each.</summary>
    public string LogText => string.Join("\n", Logs.Select(l => l.Type + ": " + l.Text));

    public void Dispose()
    {
        EngineLog.MessageReceived -= _record;
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
