/*
 * Builds one screen twice, as engine UI objects and as bare rectangles with the same positions and
 * sizes, so that the engine's layout can be set against the arithmetic alone. Setup fills both
 * trees in the same loops, checks the number of elements, then runs three frames and draws once so
 * that first-time work is done before measuring. The benchmarks split a frame into layout, ray
 * cast and redraw, and also time them together. They share the pointer data and the result list,
 * and only the text-change case alters the screen.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;

namespace Vexa.Bench.UI;

/// <summary>
/// A screen of 2,000 UI elements (100 panels, each with 16 images and 3 texts: 1,700 images and 300 texts),
/// measured as one frame of layout plus one pointer ray cast when nothing changed, and after one text
/// changed; beside the physical limit of a layout walk: 2,000 plain rectangles in the same tree shape, each
/// resolved against its parent.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    /// <summary>
    /// These three give 100 * (1 + 16 + 3) = 2,000 elements, the panel itself being the 1. The
    /// benchmark descriptions state that total as text, so they have to change along with these
    /// values.
    /// </summary>
    private const int Panels = 100;
    private const int ImagesPerPanel = 16;
    private const int TextsPerPanel = 3;

    private readonly List<RaycastResult> _results = [];
    private string _dir = "";
    private EngineHost? _host;
    private EventSystem? _events;
    private PointerEventData? _pointer;
    private Canvas? _canvas;
    private Text? _changing;
    private PlainNode? _plainRoot;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        var font = Font.Load(Path.Combine(BenchScene.FontDirectory(), "DejaVuSans.ttf"));
        // DejaVuSans has no glyphs for the Chinese characters in the labels, so those come from
        // the fallback font.
        font.Fallbacks = [Font.Load(Path.Combine(BenchScene.FontDirectory(), "DroidSansFallback.ttf"))];
        _events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        _canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<Canvas>()!;
        var scaler = _canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        // The panel grid below is laid out in these units: ten columns of 75 make 750, and ten
        // rows of 133 make 1,330.
        scaler.ReferenceResolution = new Vector2(750, 1334);
        _plainRoot = new PlainNode(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(750, 1334));
        var elements = 0;
        for (var p = 0; p < Panels; p++)
        {
            // Integer division gives the row and the remainder the column: panel 37 lies at (7 *
            // 75, 3 * 133) = (525, 399). A panel of 70 by 128 leaves a gap of 5 to the next one
            // each way.
            var position = new Vector2(p % 10 * 75, p / 10 * 133);
            var panel = BenchScene.Element<Image>("Panel", _canvas.Transform, position, new Vector2(70, 128));
            var plainPanel = _plainRoot.Add(Vector2.Zero, Vector2.Zero, position, new Vector2(70, 128));
            elements++;
            for (var i = 0; i < ImagesPerPanel; i++)
            {
                // Sixteen icons form a 4 by 4 grid with a gap of 1. The last one starts at (51,
                // 51) and ends at 67, below the labels, which start at 70.
                var at = new Vector2(i % 4 * 17, i / 4 * 17);
                BenchScene.Element<Image>("Icon", panel.Transform, at, new Vector2(16, 16));
                plainPanel.Add(Vector2.Zero, Vector2.Zero, at, new Vector2(16, 16));
                elements++;
            }
            for (var i = 0; i < TextsPerPanel; i++)
            {
                // The labels start at 70, 89 and 108; the last one ends at 126, inside the panel's
                // height of 128.
                var at = new Vector2(0, 70 + i * 19);
                var text = BenchScene.Element<Text>("Label", panel.Transform, at, new Vector2(70, 18));
                text.Font = font;
                text.FontSize = 14;
                text.Content = "Item " + (p * TextsPerPanel + i) + " 道具";
                // Takes the 300 texts out of the ray cast, which leaves the 1,700 images as its
                // targets.
                text.RaycastTarget = false;
                // Keeps the first label only, the one numbered 0, whose text
                // FrameAfterOneTextChange replaces.
                _changing ??= text;
                plainPanel.Add(Vector2.Zero, Vector2.Zero, at, new Vector2(70, 18));
                elements++;
            }
        }
        if (elements != Panels * (1 + ImagesPerPanel + TextsPerPanel)) throw new InvalidOperationException("Built " + elements + " elements.");
        _pointer = new PointerEventData(_events) { Position = new Vector2(375, 667) };
        // Stepped frames take the pointer from the input feed, not from _pointer, so both are put
        // at the same point, half the reference resolution.
        Input.Feed.MovePointer(_pointer.Position);
        _host.RunFrames(3);
        _ = _canvas.DrawCommands.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The returned checksum depends on each rectangle, so the walk cannot be optimised away.
    /// </summary>
    [Benchmark(Baseline = true, Description = "walk: 2,000 plain rectangles resolved against their parents")]
    public float WalkPlainRectangles() => _plainRoot!.Resolve(Vector2.Zero, new Vector2(750, 1334));

    [Benchmark(Description = "layout of the unchanged screen")]
    public void LayoutUnchanged() => Canvas.ForceUpdateCanvases();

    [Benchmark(Description = "pointer ray cast through the screen")]
    public int Raycast()
    {
        _events!.RaycastAll(_pointer!, _results);
        return _results.Count;
    }

    [Benchmark(Description = "unchanged frame: layout + ray cast")]
    public int UnchangedFrame()
    {
        Canvas.ForceUpdateCanvases();
        _events!.RaycastAll(_pointer!, _results);
        return _results.Count;
    }

    [Benchmark(Description = "whole engine frame, nothing changed (event system, layout)")]
    public void EngineFrameUnchanged() => _host!.Step(1f / 60);

    [Benchmark(Description = "one text changed: layout + ray cast + redraw of the canvas")]
    public int FrameAfterOneTextChange()
    {
        // Both strings are literals, so the benchmark allocates nothing for the text itself. They
        // differ in the last character, so successive calls never set the same content.
        _changing!.Content = (_flip++ & 1) == 0 ? "Item 0 道具" : "Item 0 道具!";
        // Layout runs before the ray cast so that the cast meets the rectangles of the new text.
        // Reading DrawCommands at the end brings the redraw into the measurement.
        Canvas.ForceUpdateCanvases();
        _events!.RaycastAll(_pointer!, _results);
        return _canvas!.DrawCommands.Length;
    }

    /// <summary>A rectangle with anchors, pivot, position and size, and no engine behind it: the least a layout walk must do.</summary>
    private sealed class PlainNode(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        private readonly List<PlainNode> _children = [];
        private readonly Vector2 _pivot = Vector2.Zero;
        private Rect _resolved;

        /// <summary>
        /// Returns the new child and not this node, which lets Setup hang icons and labels below a
        /// panel.
        /// </summary>
        public PlainNode Add(Vector2 min, Vector2 max, Vector2 at, Vector2 size)
        {
            var node = new PlainNode(min, max, at, size);
            _children.Add(node);
            return node;
        }

        /// <summary>Resolves this rectangle in a parent at <paramref name="parentMin"/> of <paramref name="parentSize"/>, then its children; returns a checksum.</summary>
        public float Resolve(Vector2 parentMin, Vector2 parentSize)
        {
            // Anchors span a share of the parent and sizeDelta adds to it. An icon with zero
            // anchors, position (17, 0) and size 16 by 16, in a parent at (375, 667), gets the
            // size (16, 16) and the corner (392, 667); with the zero pivot, the last term of the
            // next line drops out.
            var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
            var min = parentMin + parentSize * Vector2.Lerp(anchorMin, anchorMax, _pivot) + position - _pivot * size;
            _resolved = new Rect(min.X, min.Y, size.X, size.Y);
            var sum = _resolved.X;
            // Children are resolved against the corner and size just computed, so a parent must
            // come before its children.
            foreach (var child in _children) sum += child.Resolve(min, size);
            return sum;
        }
    }
}
