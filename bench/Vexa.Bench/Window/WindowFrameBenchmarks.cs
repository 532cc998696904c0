using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vexa.Bench.Window;

/// <summary>
/// One window frame of a screen with 500 images (20 panels of 24 icons over five textures) and 200 texts (ten labels a
/// panel, Latin and CJK), as the window runs it (<see cref="RaylibWindow.Run"/> for one frame), beside the same frame
/// with the drawing calls skipped: the engine steps, every canvas's draw commands are built and the frame is
/// presented, but nothing is drawn. Only public API: the host is the window's own. Needs a display with OpenGL: run it under
/// <c>xvfb-run -a -s "-screen 0 1024x1600x24"</c> on a machine without one (Mesa's software OpenGL then does the GPU's
/// work on the CPU). The draw calls a frame costs are printed once in the setup.
/// </summary>
public class WindowFrameBenchmarks
{
    private const int Panels = 20;
    private const int IconsPerPanel = 24;
    private const int TextsPerPanel = 10;

    private string _dir = "";
    private RaylibWindow? _window;
    private EngineHost? _host;
    private Canvas? _canvas;
    private RectTransform? _content;

    [GlobalSetup(Targets = [nameof(FrameWithoutDrawing), nameof(DrawnFrame)])]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _window = RaylibWindow.Open(new WindowSettings { Title = "Vexa bench", Width = 750, Height = 1334, Resizable = false });
        _host = _window.CreateHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });

        var font = Font.Load(Path.Combine(BenchScene.FontDirectory(), "DejaVuSans.ttf"));
        font.Fallbacks = [Font.Load(Path.Combine(BenchScene.FontDirectory(), "DroidSansFallback.ttf"))];
        var canvas = _canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<Canvas>()!;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        var content = _content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(canvas.Transform, worldPositionStays: false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(750, 1334);
        Sprite[] icons = [Icon(255, 80, 80), Icon(80, 200, 90), Icon(70, 110, 235), Icon(240, 200, 40), Icon(200, 70, 220)];
        int images = 0, texts = 0;
        for (var p = 0; p < Panels; p++)
        {
            var panel = Element<Image>("Panel", content, new Vector2(p % 4 * 185 + 10, p / 4 * 264 + 10), new Vector2(180, 258));
            panel.Color = new Color(0.2f, 0.25f, 0.35f);
            images++;
            for (var i = 0; i < IconsPerPanel; i++)
            {
                Element<Image>("Icon", panel.Transform, new Vector2(i % 6 * 29 + 4, i / 6 * 29 + 140), new Vector2(26, 26)).Sprite = icons[(p + i) % icons.Length];
                images++;
            }
            for (var i = 0; i < TextsPerPanel; i++)
            {
                var text = Element<Text>("Label", panel.Transform, new Vector2(4, i * 13 + 4), new Vector2(172, 13));
                text.Font = font;
                text.FontSize = 11;
                text.Content = "Item " + (p * TextsPerPanel + i) + " 道具 " + (i * 37 % 100);
                texts++;
            }
        }
        if (images != 500 || texts != 200) throw new InvalidOperationException("Built " + images + " images and " + texts + " texts.");
        for (var i = 0; i < 3; i++) DrawnFrame();
        Console.WriteLine("// GPU draw calls per frame: " + _window.CanvasDrawCalls + " for " + images + " images and " + texts + " texts");
    }

    /// <summary>The same screen, moved beside the window: every quad is still built, batched and sent, but none is filled.</summary>
    [GlobalSetup(Target = nameof(DrawnFrameWithoutFill))]
    public void SetupOutOfView()
    {
        Setup();
        _content!.AnchoredPosition = new Vector2(1000, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _window?.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>The frame with its drawing calls skipped: step, the canvas's draw commands, present.</summary>
    [Benchmark(Baseline = true)]
    public int FrameWithoutDrawing()
    {
        _host!.Step(1f / 60);
        RL.BeginDrawing();
        RL.ClearBackground(RlColor.Black);
        var commands = _canvas!.DrawCommands.Length;
        RL.EndDrawing();
        return commands;
    }

    /// <summary>The whole window frame: window events and input, step, draw every canvas, present.</summary>
    [Benchmark]
    public int DrawnFrame()
    {
        _window!.Run(_host!, frameLimit: 1);
        return _window.CanvasDrawCalls;
    }

    /// <summary>
    /// The whole window frame with the screen beside the window (<see cref="SetupOutOfView"/>): what the drawing costs
    /// the CPU (draw lists to quads, glyph atlas, batching, the calls into Raylib) without the rasterisation, which
    /// Mesa's software OpenGL otherwise does on the CPU too. The clear still fills the window, as in the baseline.
    /// </summary>
    [Benchmark]
    public int DrawnFrameWithoutFill()
    {
        _window!.Run(_host!, frameLimit: 1);
        return _window.CanvasDrawCalls;
    }

    private static Sprite Icon(int r, int g, int b)
    {
        var texture = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++) texture.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Color(r / 255f, g / 255f, b / 255f) : Color.White);
        }
        texture.Apply();
        return Sprite.Create(texture);
    }

    // A rectangle placed from its parent's top-left corner, x right and y down.
    private static T Element<T>(string name, Transform parent, Vector2 topLeft, Vector2 size) where T : Component, new()
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        rt.SizeDelta = size;
        return rt.GameObject.AddComponent<T>();
    }
}
