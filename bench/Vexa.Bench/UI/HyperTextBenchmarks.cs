/*
 * Measures what embedded elements add to text layout by keeping three texts on one canvas: one
 * with markup, a plain one of equal length, and a plain one with only the words a reader would
 * see. Setup builds two versions of each string, runs two frames, draws once, and throws if a
 * length or the element count is off. A benchmark then swaps one string or marks one text's
 * vertices dirty, and reads the canvas's DrawCommands so that the update falls inside the measured
 * call. No frame is stepped while measuring.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace Vexa.Bench.UI;

/// <summary>
/// A 2,000-character hypertext with 50 elements (ten each of emoji, links, pictures, effects and underlines) laid out
/// after its text changed and redrawn unchanged, beside the same 2,000 characters in a plain text with every element
/// replaced by a word of its length: what the elements add to the engine's text layout.
/// </summary>
[MemoryDiagnoser]
public class HyperTextBenchmarks
{
    private const int Length = 2000;
    private const int ElementsPerKind = 10;

    private string _dir = "";
    private EngineHost? _host;
    private Canvas? _canvas;
    private Text? _plain;
    private HyperText? _hyper;
    private string[] _plainTexts = [];
    private string[] _hyperTexts = [];
    private string[] _visibleTexts = [];
    private Text? _visible;
    /// <summary>
    /// Only the lowest bit is used, to pick version 0 or 1, so successive calls alternate between
    /// the two strings. The alternation survives the counter's overflow, as int.MaxValue is odd and
    /// int.MinValue is even.
    /// </summary>
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        var fonts = BenchScene.FontDirectory();
        var font = Font.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        font.Fallbacks = [Font.Load(Path.Combine(fonts, "DroidSansFallback.ttf"))];
        _canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        var picture = Sprite.Create(new Texture2D(32, 32));
        // The template is inactive and is not parented to the canvas here. EffectLoader below
        // returns this one object for whatever name it is given.
        var template = new GameObject("Effect", typeof(RectTransform), typeof(Image));
        template.SetActive(false);
        _plain = Add<Text>(font, new Vector2(0, 0));
        _visible = Add<Text>(font, new Vector2(0, 0));
        // The boxes are 640 high, so starting at 700 keeps the hypertext clear of the two plain
        // texts, which share the position (0, 0).
        _hyper = Add<HyperText>(font, new Vector2(0, 700));
        // Texts asks for the emoji smile, so that name has to stay in this list.
        _hyper.Emojis = new EmojiSheet(Sprite.Create(new Texture2D(64, 64)), 2, 2, ["smile", "heart", "star", "fire"]);
        // Both loaders ignore the name and return an object that already exists, which keeps the
        // cost of loading resources out of the results.
        _hyper.PictureLoader = _ => picture;
        _hyper.EffectLoader = _ => template;
        // Two versions of each text that differ in their last character, so every change is a real one.
        (_hyperTexts, _plainTexts, _visibleTexts) = (new string[2], new string[2], new string[2]);
        for (var v = 0; v < 2; v++) (_hyperTexts[v], _plainTexts[v], _visibleTexts[v]) = Texts(v == 0 ? '.' : '!');
        // The visible text is left out of this check because it is shorter by design: it has no
        // markup and no filler words.
        if (_hyperTexts[0].Length != Length || _plainTexts[0].Length != Length) throw new InvalidOperationException("The texts are not " + Length + " characters long.");
        _plain.Content = _plainTexts[0];
        _visible.Content = _visibleTexts[0];
        _hyper.Content = _hyperTexts[0];
        _host.RunFrames(2);
        _ = _canvas.DrawCommands.Length;
        // Five kinds of ten make 50. This also guards the markup: an element that was not
        // recognised, or was cut off by the length limit in Texts, would change the count.
        if (_hyper.ElementCount != 5 * ElementsPerKind) throw new InvalidOperationException("The hypertext holds " + _hyper.ElementCount + " elements.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "plain text, 2,000 characters: text changed, laid out and drawn")]
    public int PlainLayout()
    {
        _plain!.Content = _plainTexts[_flip++ & 1];
        return _canvas!.DrawCommands.Length;
    }

    [Benchmark(Description = "hypertext, 2,000 characters with 50 elements: text changed, read, laid out and drawn")]
    public int HyperLayout()
    {
        _hyper!.Content = _hyperTexts[_flip++ & 1];
        return _canvas!.DrawCommands.Length;
    }

    [Benchmark(Description = "plain text of what the hypertext shows (its elements taken out): text changed, laid out and drawn")]
    public int VisibleLayout()
    {
        _visible!.Content = _visibleTexts[_flip++ & 1];
        return _canvas!.DrawCommands.Length;
    }

    [Benchmark(Description = "plain text redrawn unchanged")]
    public int PlainRedraw()
    {
        // Content stays as it is, so this asks for new vertices without a new text, unlike
        // PlainLayout.
        _plain!.SetVerticesDirty();
        return _canvas!.DrawCommands.Length;
    }

    [Benchmark(Description = "hypertext redrawn unchanged (pictures, underlines, boxes)")]
    public int HyperRedraw()
    {
        _hyper!.SetVerticesDirty();
        return _canvas!.DrawCommands.Length;
    }

    // Words and elements in turn; the plain text has a word of the same length in each element's place, the visible
    // text the element's shown words (a link's, an underline's) or nothing (a picture).
    private static (string Hyper, string Plain, string Visible) Texts(char end)
    {
        // The order must match that of the shown array below, as both are read with the same
        // index. The markup comes from the framework's own helpers, so its length, and with it the
        // amount of padding, follows their format.
        string[] elements =
        [
            UguiExtension.ToHyperTextEmoji("smile", "", 0, 0),
            UguiExtension.ToHyperTextLink("open the shop", "shop", "FFB000"),
            UguiExtension.ToHyperTextCustom("icons/gold", "", 0, 24),
            UguiExtension.ToHyperTextEffect("fx/Sparkle", "", 24, 24),
            UguiExtension.ToHyperTextUnderLine("underlined", "66CCFF"),
        ];
        string[] shown = ["", "open the shop", "", "", "underlined"];
        var hyper = new StringBuilder();
        var plain = new StringBuilder();
        var visible = new StringBuilder();
        var words = "the quick brown fox jumps over the lazy dog and runs far away ".Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < ElementsPerKind * elements.Length; i++)
        {
            // The kinds take turns: i = 7 gives index 2, the picture, and 50 rounds give ten of
            // each.
            var element = elements[i % elements.Length];
            hyper.Append(element).Append(' ');
            plain.Append('w', element.Length).Append(' ');
            visible.Append(shown[i % elements.Length]).Append(' ');
            for (var k = 0; k < 2; k++)
            {
                // Two words follow each element and the list of 13 wraps around: i = 6 with k = 1
                // gives 13 % 13 = 0, which is "the" again.
                var word = words[(i * 2 + k) % words.Length];
                hyper.Append(word).Append(' ');
                plain.Append(word).Append(' ');
                visible.Append(word).Append(' ');
            }
        }
        // Fills up to one character short of the limit, leaving room for the end character. The
        // visible text gets the same filler although it is shorter, so its count of trailing
        // letters matches the others.
        while (hyper.Length < Length - 1)
        {
            hyper.Append('o');
            plain.Append('o');
            visible.Append('o');
        }
        // Cuts both texts if the loops above went past 1,999 characters. They have equal lengths
        // at this point, since each step appended the same number of characters to both; the
        // visible text is not cut.
        hyper.Length = plain.Length = Length - 1;
        return (hyper.Append(end).ToString(), plain.Append(end).ToString(), visible.Append(end).ToString());
    }

    /// <summary>
    /// Needs _canvas to be set. With both anchors and the pivot at zero, the position is that of
    /// the box's lower corner and SizeDelta is its full size. The caller sets Content.
    /// </summary>
    private T Add<T>(Font font, Vector2 min) where T : Text, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(_canvas!.Transform, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = new Vector2(740, 640);
        var text = go.AddComponent<T>();
        text.Font = font;
        text.FontSize = 14;
        return text;
    }
}
