using System.Numerics;
using Vexa.Engine;

namespace Vexa.I18n.Tests;

/// <summary>An overlay canvas with an event system on an <see cref="I18nTestHost"/>, the shipped fonts, and texts placed by their lower-left corner in screen pixels.</summary>
internal sealed class TextScene : IDisposable
{
    private readonly I18nTestHost _host = new();

    public TextScene()
    {
        _ = new GameObject("EventSystem", typeof(EventSystem));
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        var fonts = Path.Combine(I18nTestHost.RepositoryRoot(), "samples", "Assets", "fonts");
        Font = Font.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
    }

    public Canvas Canvas { get; }

    public Font Font { get; }

    /// <summary>A text at <paramref name="min"/> of <paramref name="size"/>, wrapping, size 20, set up and then activated.</summary>
    public T Add<T>(string content, Vector2 min, Vector2 size, Action<T>? setUp = null) where T : Text, new()
    {
        var go = new GameObject("label", typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(Canvas.Transform, worldPositionStays: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = min;
        var text = go.AddComponent<T>();
        text.Font = Font;
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Content = content;
        setUp?.Invoke(text);
        go.SetActive(true);
        return text;
    }

    /// <summary>The width of <paramref name="sample"/> unwrapped at size 20, plus a hair.</summary>
    public float WidthOf(string sample)
    {
        var probe = Add<Text>(sample, Vector2.Zero, new Vector2(5000, 100));
        var width = probe.PreferredWidth + 0.01f;
        Vexa.Engine.Object.DestroyImmediate(probe.GameObject);
        return width;
    }

    /// <summary>The code points drawn for <paramref name="text"/>, in order.</summary>
    public string Drawn(Text text)
    {
        Draw();
        var drawn = new System.Text.StringBuilder();
        foreach (var c in Canvas.DrawCommands)
        {
            if (c.IsGlyph && ReferenceEquals(c.Graphic, text)) drawn.Append(char.ConvertFromUtf32(c.CodePoint));
        }
        return drawn.ToString();
    }

    public void Step() => _host.Host.Step(1f / 60);

    /// <summary>Runs a frame and builds the canvas's draw list, as a window's renderer does.</summary>
    public void Draw()
    {
        Step();
        _ = Canvas.DrawCommands.Length;
    }

    public void Click(Vector2 at)
    {
        Input.Feed.Press(at);
        Step();
        Input.Feed.Release(at);
        Step();
    }

    public void Dispose() => _host.Dispose();
}
