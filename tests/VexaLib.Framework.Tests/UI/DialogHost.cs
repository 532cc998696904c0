using System.Numerics;
using System.Text;
using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.Tests.UI;

/// <summary>
/// A headless host over fresh data directories with an event system, the engine log recorded, and helpers that
/// ship templates (the stored JSON form, with the shipped Latin font in their bundle) and sounds, and work the pointer.
/// </summary>
internal sealed class DialogHost : IDisposable
{
    public const string FontAsset = "DejaVuSans";

    private static readonly byte[] s_font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));

    public DialogHost(int screenWidth = 750, int screenHeight = 1334)
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-ui-" + Guid.NewGuid().ToString("N"));
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Shipped = Directory.CreateDirectory(Path.Combine(Root, "shipped")).FullName;
        Backend.ScreenWidth = screenWidth;
        Backend.ScreenHeight = screenHeight;
        Host = new EngineHost(new EngineOptions { PersistentDataPath = Persistent, ShippedDataPath = Shipped, Backend = Backend });
        EngineLog.MessageReceived += (condition, _, type) => Logs.Add((condition, type));
        new GameObject("EventSystem", typeof(EventSystem));
        ShipBase(Shipped);
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Shipped { get; }
    public HeadlessBackend Backend { get; } = new();
    public EngineHost Host { get; }
    public List<(string Text, LogType Type)> Logs { get; } = [];

    public IEnumerable<string> Texts(LogType type) => Logs.Where(l => l.Type == type).Select(l => l.Text);

    public void Step(float dt = 1f / 60) => Host.Step(dt);

    /// <summary>Writes the shipped bundle <paramref name="bundleName"/> with the head its name asks for.</summary>
    public void Ship(string bundleName, Action<AssetBundleWriter> add) => Ship(Shipped, bundleName, add);

    /// <summary>Ships template <paramref name="name"/> from its stored JSON form, in its bundle "p_" + lower-case name beside the font.</summary>
    public void ShipTemplate(string name, string json) => ShipTemplate(Shipped, name, json);

    /// <summary>Writes bundle <paramref name="bundleName"/> into the shipped data directory <paramref name="shipped"/>.</summary>
    public static void Ship(string shipped, string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        var path = Path.Combine(shipped, "AssetBundle", bundleName + VxResData.BundleSuffix);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteTo(path, Encoding.ASCII.GetBytes(bundleName + VxResData.BundleSuffix));
    }

    /// <summary>Ships template <paramref name="name"/> into <paramref name="shipped"/> as <see cref="ShipTemplate(string, string)"/> does.</summary>
    public static void ShipTemplate(string shipped, string name, string json) => Ship(shipped, "p_" + name.ToLowerInvariant().Replace('/', '_'), w =>
    {
        w.AddFont(FontAsset, s_font);
        w.AddRaw(name[(name.LastIndexOf('/') + 1)..], "gameobject", Encoding.UTF8.GetBytes(json));
    });

    /// <summary>Ships the bundle manifest and the UI shader every host over bundles needs.</summary>
    public static void ShipBase(string shipped)
    {
        Ship(shipped, VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
        Ship(shipped, VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
    }

    /// <summary>Ships silent WAV clips of one second under the given names, each in its folder's bundle.</summary>
    public void ShipClips(params string[] names)
    {
        foreach (var group in names.GroupBy(n => n.Contains('/') ? n[..n.LastIndexOf('/')] : ""))
        {
            var bundle = group.Key.Length == 0 ? "o_resourcesab" : "o_" + group.Key.ToLowerInvariant().Replace('/', '_');
            Ship(bundle, w =>
            {
                foreach (var name in group) w.AddAudio(name[(name.LastIndexOf('/') + 1)..], Wav(seconds: 1));
            });
        }
    }

    public void Click(Vector2 at)
    {
        Input.Feed.Press(at);
        Step();
        Input.Feed.Release(at);
        Step();
    }

    /// <summary>Clicks the middle of <paramref name="target"/>'s rectangle on the screen.</summary>
    public void Click(Component target) => Click(ScreenCenter(target));

    public static Vector2 ScreenCenter(Component target)
    {
        Canvas.ForceUpdateCanvases();
        var rect = (RectTransform)target.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        return new Vector2(middle.X, middle.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A mono 16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }
}
