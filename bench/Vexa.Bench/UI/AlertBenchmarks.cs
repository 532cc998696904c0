/*
 * Compares the framework's alert path with bare cloning of the same template, both fed from asset
 * bundles that the setup writes into a temporary directory. Setup starts the engine host, writes
 * the bundles, loads the template and runs both measured loops once. Each loop then takes one
 * clone at a time through creation, forced layout and destroy or close, and steps the host once at
 * its end. After an iteration of the alert case, a check throws if the stacking root still has
 * children. The host and the directory live until the cleanup.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.UI;

namespace Vexa.Bench.UI;

/// <summary>
/// Showing and closing 100 alerts (instantiated from their template through the resource facade, text set and
/// the dialog sized, stacked, laid out, destroyed) beside instantiating, laying out and destroying the same template
/// 100 times. A frame ends each operation, so that nothing the closes leave waits for later. Goal: at most 1.5 times
/// the baseline.
/// </summary>
[MemoryDiagnoser]
public class AlertBenchmarks
{
    /// <summary>
    /// Both loops use this count and both end with a single frame, so the ratio of their times also
    /// holds per alert.
    /// </summary>
    private const int Count = 100;
    /// <summary>
    /// Only the alert loop sets this text. The baseline's clones keep the template's message
    /// component as it is, with a font and a size but no content.
    /// </summary>
    private const string Message = "Your reward is ready. Collect it before the event ends!";

    private string _dir = "";
    private EngineHost? _host;
    private GameObject? _template;

    [GlobalSetup]
    public void Setup()
    {
        // Templates find component types among the loaded assemblies: the framework's must be loaded first.
        GC.KeepAlive(typeof(AlertOk).Assembly);
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        // The persistent directory lies inside the shipped one, so the one recursive delete in
        // Cleanup removes both.
        _host = new EngineHost(new EngineOptions { PersistentDataPath = Path.Combine(_dir, "persistent"), ShippedDataPath = _dir });
        // The bundles have to be on disk before LoadPrefab asks for the template below. The
        // manifest is a new VxResManifest with none of its fields set here, stored under the same
        // name as its bundle.
        Write(VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
        Write(VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
        Write("p_alertok", w =>
        {
            // The Text components in the template ask for a font asset called DejaVuSans, so the
            // font goes into the same bundle under exactly that name.
            w.AddFont("DejaVuSans", File.ReadAllBytes(FontPath()));
            // The asset name equals the name of the root object in the JSON. References in the
            // JSON are paths from that root, such as /AlertOK/Bg/Button, so renaming a node means
            // changing each path that runs through it.
            w.AddRaw("AlertOK", "gameobject", Encoding.UTF8.GetBytes(Template));
        });
        // A null result ends the setup here, which is why Baseline can use _template without a
        // check.
        _template = VXResources.LoadPrefab(Alert.OkTemplate) ?? throw new InvalidOperationException("The benchmark template did not load.");
        // Warm both paths once, so that caches and the stacking root exist before measuring.
        Baseline();
        Alerts();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, because both of its data paths point into the directory that is
        // deleted next.
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // The closes leave nothing behind: no alert under the stacking root once their frame has ended.
    [IterationCleanup(Target = nameof(Alerts))]
    public void CheckNothingLeft()
    {
        // A root that does not exist passes the check, since the pattern does not match null. With
        // three alerts left, the exception would name the number 3.
        if (GameObject.Find("/" + Alert.RootName) is { } root && root.Transform.ChildCount > 0)
            throw new InvalidOperationException(root.Transform.ChildCount + " alerts were left under " + Alert.RootName + ".");
    }

    [Benchmark(Baseline = true, Description = "100 x instantiate the template, lay out, destroy")]
    public void Baseline()
    {
        for (var i = 0; i < Count; i++)
        {
            var go = Vexa.Engine.Object.Instantiate(_template!);
            // Layout is forced inside the loop so that each clone is laid out before it is handed
            // to Destroy; one layout after the loop would come too late for that.
            Canvas.ForceUpdateCanvases();
            Vexa.Engine.Object.Destroy(go);
        }
        _host!.Step(1f / 60);
    }

    [Benchmark(Description = "100 x Alert.Ok, lay out, close")]
    public void Alerts()
    {
        for (var i = 0; i < Count; i++)
        {
            // The ! checks nothing at run time: a null from Ok would end the benchmark with a
            // NullReferenceException at Close.
            var alert = Alert.Ok(Message)!;
            Canvas.ForceUpdateCanvases();
            alert.Close();
        }
        _host!.Step(1f / 60);
    }

    private void Write(string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        // The head written before the bundle is its name plus the suffix in ASCII, so its length
        // differs by bundle: for p_alertok it is 9 bytes plus the suffix.
        writer.WriteTo(Path.Combine(_dir, "AssetBundle", bundleName + ".vbundle"), Encoding.ASCII.GetBytes(bundleName + VxResData.BundleSuffix));
    }

    private static string FontPath()
    {
        // Climbs from the program's own directory one parent at a time, so the nearest directory
        // that holds the font wins. Above the file system root Parent is null, which ends the loop
        // and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "samples", "Assets", "fonts", "DejaVuSans.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("The shipped font samples/Assets/fonts/DejaVuSans.ttf was not found above " + AppContext.BaseDirectory + ".");
    }

    // The sample's alert in miniature: canvas and fade group, a panel with a scrolling text background, one button.
    private const string Template = """
        { "format": 1, "root": { "name": "AlertOK", "transform": { "rect": true, "sizeDelta": [750, 1334] },
          "components": [ { "type": "Vexa.Engine.Canvas" }, { "type": "Vexa.Engine.CanvasGroup" },
            { "type": "VexaLib.Framework.UI.AlertOk", "fields": { "AlertText": { "ref": "/AlertOK/Bg/TextBg/Content/Text" }, "_canvas": { "ref": "/AlertOK" },
              "_btn": { "ref": "/AlertOK/Bg/Button" }, "_bgRect": { "ref": "/AlertOK/Bg" }, "_textRect": { "ref": "/AlertOK/Bg/TextBg/Content/Text" },
              "_textBgRect": { "ref": "/AlertOK/Bg/TextBg" }, "_content": { "ref": "/AlertOK/Bg/TextBg/Content" } } } ],
          "children": [
            { "name": "Mask", "transform": { "rect": true, "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "Vexa.Engine.Image", "fields": { "_color": [0, 0, 0, 0.6] } } ] },
            { "name": "Bg", "transform": { "rect": true, "sizeDelta": [620, 380] }, "components": [ { "type": "Vexa.Engine.Image" } ],
              "children": [
                { "name": "TextBg", "transform": { "rect": true, "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [560, 210], "anchoredPosition": [0, -34] },
                  "components": [ { "type": "Vexa.Engine.Image" }, { "type": "Vexa.Engine.RectMask2D" }, { "type": "Vexa.Engine.ScrollRect", "fields": { "_content": { "ref": "/AlertOK/Bg/TextBg/Content" }, "_horizontal": false } } ],
                  "children": [ { "name": "Content", "transform": { "rect": true, "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1] },
                    "children": [ { "name": "Text", "transform": { "rect": true, "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [510, 0] },
                      "components": [ { "type": "Vexa.Engine.Text", "fields": { "_font": { "asset": "font", "name": "DejaVuSans" }, "_fontSize": 30 } } ] } ] } ] },
                { "name": "Button", "transform": { "rect": true, "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [280, 84], "anchoredPosition": [0, 78] },
                  "components": [ { "type": "Vexa.Engine.Image" }, { "type": "Vexa.Engine.Button" } ],
                  "children": [ { "name": "Label", "transform": { "rect": true, "sizeDelta": [280, 84] }, "components": [ { "type": "Vexa.Engine.Text", "fields": { "_font": { "asset": "font", "name": "DejaVuSans" } } } ] } ] } ] } ] } }
        """;
}
