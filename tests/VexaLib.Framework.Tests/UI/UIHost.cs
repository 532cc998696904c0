/*
 * Gives UI tests a small stage: it builds the engine objects, places rectangles and texts by their
 * lower-left corner, and plays pointer input. The pointer methods put an event into the input feed
 * and then step one frame, so the event system handles a press, a move and a release in separate
 * frames. Tests must dispose the host, which disposes the engine.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.UI;

/// <summary>A headless engine with an event system and an overlay canvas, the shipped fonts, and the pointer worked frame by frame at 60 frames a second.</summary>
internal sealed class UIHost : IDisposable
{
    public const float Frame = 1f / 60;
    /// <summary>
    /// Searched once for the type. If the search fails, the exception comes wrapped in a
    /// TypeInitializationException.
    /// </summary>
    private static readonly string s_fonts = FindFonts();

    public UIHost(int width = 750, int height = 1334)
    {
        // The screen size is set before the canvas is made, so the canvas starts with it.
        Engine.Backend.ScreenWidth = width;
        Engine.Backend.ScreenHeight = height;
        EventSystem = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
    }

    /// <summary>
    /// The initialiser runs before the constructor body, so the engine is there when the first
    /// GameObject is made.
    /// </summary>
    public TestEngine Engine { get; } = new();

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public InputFeed Input => Vexa.Engine.Input.Feed;

    /// <summary>
    /// Loaded at the first use and then kept, so tests without text never read the font files.
    /// </summary>
    public Font Font => field ??= LoadFonts();

    public double Now => Engine.Now;

    public void Step() => Engine.Step(Frame);

    public void Run(float seconds) => Engine.Run(seconds, Frame);

    /// <summary>A rectangle whose lower-left corner is at <paramref name="min"/> of its parent's rectangle (screen pixels under the canvas).</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 min, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent.Transform, worldPositionStays: false);
        // With both anchors and the pivot at zero, SizeDelta is the size itself and
        // AnchoredPosition is the offset of the lower-left corner. Anchors set apart would make
        // SizeDelta a difference from the parent's size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = min;
        return rt;
    }

    /// <summary>
    /// The rectangle is placed before the component is added, so the component finds its final size
    /// when it starts. Without a parent it goes under the canvas.
    /// </summary>
    public T Add<T>(string name, Vector2 min, Vector2 size, Component? parent = null) where T : Component, new() =>
        Rect(name, parent ?? Canvas, min, size).GameObject.AddComponent<T>();

    /// <summary>A text of size 20 in the shipped fonts.</summary>
    public T Text<T>(string name, Vector2 min, Vector2 size, string content, Component? parent = null) where T : Text, new()
    {
        var text = Add<T>(name, min, size, parent);
        text.Font = Font;
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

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

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        // Starts at 1 because the press already covered the starting point, and the last move
        // lands exactly on the target. From 0 to 60 in six steps it visits 10, 20 and so on to 60.
        // The cast keeps the division from being a whole-number one.
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Dispose() => Engine.Dispose();

    private static Font LoadFonts()
    {
        var latin = Font.Load(Path.Combine(s_fonts, "DejaVuSans.ttf"));
        // Characters missing from the first font are looked up in this one.
        latin.Fallbacks = [Font.Load(Path.Combine(s_fonts, "DroidSansFallback.ttf"))];
        return latin;
    }

    private static string FindFonts()
    {
        // Climbs from the test's output folder until a folder holds the solution file; above the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx"))) return Path.Combine(dir.FullName, "samples", "Assets", "fonts");
        }
        throw new DirectoryNotFoundException("The repository root (with Vexa.slnx) is not above " + AppContext.BaseDirectory);
    }
}
