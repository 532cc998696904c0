using System.Numerics;

namespace Vexa.Engine.Tests.UI;

/// <summary>A headless host with an event system, helpers to build UI and to work the pointer, and the shipped fonts.</summary>
internal sealed class UIScene : IDisposable
{
    private static readonly string s_fontDir = FindFontDir();
    private readonly TestHost _test;

    public UIScene(int screenWidth = 750, int screenHeight = 1334)
    {
        _test = new TestHost();
        _test.Backend.ScreenWidth = screenWidth;
        _test.Backend.ScreenHeight = screenHeight;
        EventSystem = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
    }

    public EngineHost Host => _test.Host;

    public HeadlessBackend Backend => _test.Backend;

    public EventSystem EventSystem { get; }

    public InputFeed Input => Vexa.Engine.Input.Feed;

    /// <summary>DejaVu Sans with Droid Sans Fallback behind it, loaded once per host.</summary>
    public Font Font => field ??= LoadChain();

    public static string FontPath(string file) => Path.Combine(s_fontDir, file);

    public void Step(float dt = 1f / 60) => Host.Step(dt);

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var canvas = new GameObject(name, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/> with its anchors meeting at the parent's lower-left corner, so that <paramref name="min"/> is its lower-left corner in the parent's rectangle.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 min, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent.Transform, worldPositionStays: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = min;
        return rt;
    }

    public static T Add<T>(string name, Component parent, Vector2 min, Vector2 size) where T : Component, new() =>
        Rect(name, parent, min, size).GameObject.AddComponent<T>();

    public Text Text(string name, Component parent, Vector2 min, Vector2 size, string content, int fontSize = 20)
    {
        var text = Add<Text>(name, parent, min, size);
        text.Font = Font;
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }

    /// <summary>Presses at <paramref name="at"/> and runs the frame.</summary>
    public void Press(Vector2 at)
    {
        Input.Press(at);
        Step();
    }

    public void MoveTo(Vector2 at)
    {
        Input.MovePointer(at);
        Step();
    }

    public void Release(Vector2 at)
    {
        Input.Release(at);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Dispose() => _test.Dispose();

    private static Font LoadChain()
    {
        var latin = Vexa.Engine.Font.Load(FontPath("DejaVuSans.ttf"));
        latin.Fallbacks = [Vexa.Engine.Font.Load(FontPath("DroidSansFallback.ttf"))];
        return latin;
    }

    private static string FindFontDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx"))) return Path.Combine(dir.FullName, "samples", "Assets", "fonts");
        }
        throw new DirectoryNotFoundException("The repository root (with Vexa.slnx) is not above " + AppContext.BaseDirectory);
    }
}
