using Vexa.Engine;
using VexaLib.Framework.Platform;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>
/// A headless host over fresh data directories, the shipped one holding the test data's settings and the templates
/// of the alerts and messages the platforms show, with a scripted native layer, the boot object "Main" carrying an
/// <see cref="SDKCallback"/>, and a record of the engine log.
/// </summary>
internal sealed class PlatformHost : IDisposable
{
    // One shipped data directory for the process (the hosts only read it): writing its bundles takes a while.
    private static readonly Lazy<string> s_shipped = new(WriteShipped);

    private readonly LogCallback _record;

    public PlatformHost(string? persistent = null, bool withMain = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-platform-" + Guid.NewGuid().ToString("N"));
        Persistent = persistent ?? Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Persistent,
            ShippedDataPath = s_shipped.Value,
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

    /// <summary>The alerts on screen under the alerts' root, oldest first: each one's template and message.</summary>
    public static List<(string Template, string Text)> Alerts()
    {
        var shown = new List<(string, string)>();
        var root = GameObject.Find(Alert.RootName)?.Transform;
        for (var i = 0; i < (root?.ChildCount ?? 0); i++)
        {
            var alert = root!.GetChild(i);
            if (!alert.IsAlive) continue;
            var text = alert.Find("Bg/TextBg/Content/Text")?.GameObject.GetComponent<Text>()?.Content ?? "";
            shown.Add((alert.GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal), text));
        }
        return shown;
    }

    /// <summary>The texts of the floating messages on screen or waiting to start, oldest first.</summary>
    public static List<string> Messages() => [.. MessageManager.Showing.Select(h => h.Text?.Content ?? "")];

    /// <summary>Everything the log holds, one line each.</summary>
    public string LogText => string.Join("\n", Logs.Select(l => l.Type + ": " + l.Text));

    public void Dispose()
    {
        EngineLog.MessageReceived -= _record;
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static string WriteShipped()
    {
        var dir = Directory.CreateTempSubdirectory("vexa-platform-shipped-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(dir, recursive: true);
        File.Copy(Path.Combine(TestSettings.DataDirectory, "settings.json"), Path.Combine(dir, "settings.json"));
        // Writing a bundle makes engine objects, so it takes a host of its own.
        using var writing = new EngineHost(new EngineOptions { PersistentDataPath = dir, ShippedDataPath = dir });
        DialogHost.ShipBase(dir);
        DialogHost.ShipTemplate(dir, Alert.OkTemplate, AlertTemplates.Ok());
        DialogHost.ShipTemplate(dir, Alert.ErrorTemplate, AlertTemplates.YesNo(Alert.ErrorTemplate, "VexaLib.Framework.UI.AlertError"));
        DialogHost.ShipTemplate(dir, MessageManager.HintTemplate, AlertTemplates.Hint);
        return dir;
    }
}
