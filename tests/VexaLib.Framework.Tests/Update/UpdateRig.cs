using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Vexa.Config;
using Vexa.DevServer;
using Vexa.DevServer.Update;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Framework.Tests.Net;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.Tests.Utils;
using VexaLib.Framework.UI;
using VexaLib.Framework.Update;

namespace VexaLib.Framework.Tests.Update;

/// <summary>
/// A headless client (the alert and downloader templates, "Main", language "zh_cn") and a dev update server on a free
/// loopback port serving the hot-update set <see cref="HotSet"/>. While waiting for the network it steps frames of no
/// duration; time is stepped explicitly.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    public const string DownloaderJson = """
        { "format": 1, "root": { "name": "pfb_Downloader", "layer": 5, "transform": { "rect": true, "sizeDelta": [750, 1334] },
          "components": [ { "type": "Vexa.Engine.Canvas" },
            { "type": "VexaLib.Framework.Update.Downloader", "fields": { "Slider": { "ref": "/pfb_Downloader/Bar" }, "Text": { "ref": "/pfb_Downloader/Label" } } } ],
          "children": [
            { "name": "Bar", "transform": { "rect": true, "sizeDelta": [500, 30] }, "components": [ { "type": "Vexa.Engine.Image" }, { "type": "Vexa.Engine.Slider" } ] },
            { "name": "Label", "transform": { "rect": true, "sizeDelta": [500, 40] }, "components": [ { "type": "Vexa.Engine.Text" } ] } ] } }
        """;

    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(20);

    private readonly TestEngine _engine = new();

    public UpdateRig()
    {
        DeploymentSettings.DirectoryProvider = static () => TestSettings.DataDirectory;
        NetRig.ShipTemplates(Shipped);
        DialogHost.ShipTemplate(Shipped, Alert.YesNoTemplate, AlertTemplates.YesNo());
        DialogHost.ShipTemplate(Shipped, "AlertLoading", AlertTemplates.Loading());
        DialogHost.ShipTemplate(Shipped, Downloader.TemplateName, DownloaderJson);
        new GameObject("Main");
        Lang.CurrentLangCode = "zh_cn";
        HotSet = Directory.CreateDirectory(Path.Combine(_engine.Root, "hotset")).FullName;
        Server = UpdateServer.Start(new UpdateServerOptions
        {
            PreSharedKeys = TestSettings.Development.GetHexBytesArray(DevServerHost.PreSharedKeysSetting, 8, 16),
            HotSetDirectory = HotSet,
            CrashReportDirectory = Path.Combine(_engine.Root, "crashes"),
        });
    }

    public EngineHost Host => _engine.Host;
    public HeadlessBackend Backend => _engine.Backend;
    public string Root => _engine.Root;
    public string Persistent => _engine.Persistent;
    public string Shipped => _engine.Shipped;
    public string HotSet { get; }
    public UpdateServer Server { get; }

    /// <summary>The client's list in the persistent data directory.</summary>
    public string ListFile => Path.Combine(Persistent, "_files.txt");

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5(string text) => Md5(Encoding.UTF8.GetBytes(text));

    /// <summary>The list line of <paramref name="path"/> with <paramref name="content"/>.</summary>
    public static string Line(string path, string content) => path + "|" + Md5(content) + "|" + Encoding.UTF8.GetByteCount(content) + "\n";

    /// <summary>Puts the files into the hot-update set and writes its list: the given text, or one line per file in order.</summary>
    public string Publish(IEnumerable<(string Path, string Content)> files, string? listText = null)
    {
        var list = new StringBuilder();
        foreach (var (path, content) in files)
        {
            var file = Path.Combine(HotSet, path.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, content);
            list.Append(Line(path, content));
        }
        var text = listText ?? list.ToString();
        File.WriteAllText(Path.Combine(HotSet, UpdateServer.FileListName), text);
        return text;
    }

    /// <summary>The hot-update reply for the set as it is now.</summary>
    public P_UpdateData Reply(string ver = "1.0.1") => new()
    {
        type = (int)UpdateType.HOT_UPDATE,
        data = new UpdateInfo { ver = ver, url = Server.HotSetUrl, md5 = Md5(File.ReadAllBytes(Path.Combine(HotSet, UpdateServer.FileListName))), force = 0 },
    };

    /// <summary>The paths of the hot-update set the client asked for, in order.</summary>
    public List<string> FileRequests => Server.Requests.Where(r => r.Path.StartsWith(UpdateServer.HotSetPath + "/", StringComparison.Ordinal))
        .Select(r => r.Path[(UpdateServer.HotSetPath.Length + 1)..]).ToList();

    /// <summary>The alerts with buttons on screen, oldest first (the busy dialog is not one).</summary>
    public static List<Component> Alerts()
    {
        var found = new List<Component>();
        if (GameObject.Find("/" + Alert.RootName) is not { } root) return found;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var alert = root.Transform.GetChild(i).GameObject;
            if (!alert.IsAlive) continue;
            var dialog = (Component?)alert.GetComponent<AlertOk>() ?? (Component?)alert.GetComponent<AlertYesNo>() ?? alert.GetComponent<AlertError>();
            if (dialog != null) found.Add(dialog);
        }
        return found;
    }

    public static string TextOf(Component alert) => alert switch
    {
        AlertOk ok => ok.AlertText!.Content,
        AlertYesNo yesNo => yesNo.AlertText!.Content,
        _ => throw new InvalidOperationException("not an alert: " + alert.GameObject.Name),
    };

    /// <summary>Presses a button of <paramref name="alert"/> ("Button", "Yes" or "No") and steps a frame.</summary>
    public void Press(Component alert, string button)
    {
        alert.Transform.Find("Bg/" + button)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step(0);
    }

    /// <summary>Waits for the single alert on screen and returns it.</summary>
    public Component WaitForAlert()
    {
        Until(() => Alerts().Count > 0, "an alert");
        return Assert.Single(Alerts());
    }

    /// <summary>
    /// Runs a hot update of <paramref name="reply"/>; confirms the final OK alert, whose text goes to
    /// <paramref name="alertText"/>. <paramref name="onFrame"/> runs after every frame. Returns the outcome.
    /// </summary>
    public string HotUpdate(P_UpdateData reply, out string? alertText, Action? onFrame = null)
    {
        string? outcome = null;
        alertText = null;
        HotUpdateManager.Instance.HotUpdate(reply, e => outcome = e);
        Until(() =>
        {
            onFrame?.Invoke();
            return outcome != null || Alerts().Count > 0;
        }, "the hot update's end");
        if (outcome != null) return outcome;
        var alert = Assert.Single(Alerts());
        alertText = TextOf(alert);
        Assert.IsType<AlertOk>(alert);
        Press(alert, "Button");
        Assert.NotNull(outcome);
        return outcome;
    }

    /// <summary>Steps frames of no duration until <paramref name="condition"/> holds; fails after twenty seconds of real time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (clock.Elapsed > s_patience) Assert.Fail("Waited in vain for " + what + ".");
            Host.Step(0);
            spin.SpinOnce();
        }
    }

    public void Dispose()
    {
        _engine.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
