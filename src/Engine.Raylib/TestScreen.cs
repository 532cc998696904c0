using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Vexa.Engine.Raylib;

/// <summary>
/// TEMPORARY: a screen drawn straight with Raylib until the engine's UI draws canvases. It shows that the window,
/// the design fit, the engine loop and mouse input work: a panel with a texture, the live clock and window state,
/// and a button that counts clicks. The window smoke test reads its colours at the places named here.
/// </summary>
internal sealed class TestScreen : IDisposable
{
    /// <summary>Fill of the design area; the letterbox around it stays black.</summary>
    public static readonly RlColor Background = new(24, 32, 56, 255);

    /// <summary>Fill of the panel at <see cref="PanelArea"/>.</summary>
    public static readonly RlColor Panel = new(230, 90, 70, 255);

    /// <summary>The panel, in design pixels from the top-left corner.</summary>
    public static readonly Rectangle PanelArea = new(75, 220, 600, 400);

    private static readonly Rectangle s_buttonArea = new(175, 1000, 400, 120);
    private static readonly RlColor s_text = new(236, 236, 240, 255);
    private static readonly RlColor s_button = new(60, 140, 220, 255);
    private static readonly RlColor s_buttonHover = new(90, 170, 240, 255);
    private static readonly RlColor s_buttonDown = new(30, 90, 160, 255);

    private readonly RaylibBackend _backend;
    private readonly RlTexture _checker;
    private int _clicks;

    public TestScreen(RaylibBackend backend)
    {
        _backend = backend;
        var image = RL.GenImageChecked(240, 240, 30, 30, RlColor.RayWhite, RlColor.Orange);
        _checker = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
    }

    public void Draw(EngineHost host)
    {
        var (scale, offsetX, offsetY) = DesignFit.Letterbox(WindowSettings.DesignWidth, WindowSettings.DesignHeight, RL.GetScreenWidth(), RL.GetScreenHeight());
        if (scale <= 0) return;
        var camera = new Camera2D(new Vector2(offsetX, offsetY), Vector2.Zero, 0, scale);
        var mouse = (RL.GetMousePosition() - camera.Offset) / scale;
        var overButton = RL.CheckCollisionPointRec(mouse, s_buttonArea);
        if (overButton && RL.IsMouseButtonReleased(MouseButton.Left)) _clicks++;

        RL.BeginMode2D(camera);
        RL.DrawRectangle(0, 0, WindowSettings.DesignWidth, WindowSettings.DesignHeight, Background);
        RL.DrawText("Vexa", 75, 70, 100, s_text);
        RL.DrawText("test screen (temporary)", 75, 170, 30, s_text);

        RL.DrawRectangleRec(PanelArea, Panel);
        RL.DrawTexture(_checker, (int)(PanelArea.X + (PanelArea.Width - _checker.Width) / 2), (int)(PanelArea.Y + (PanelArea.Height - _checker.Height) / 2), RlColor.White);

        var clock = host.Clock;
        var y = 660;
        Line($"frame {clock.FrameCount}   {RL.GetFPS()} fps", ref y);
        Line($"game time {clock.Time:0.00} s", ref y);
        Line($"window {RL.GetScreenWidth()} x {RL.GetScreenHeight()}, scale {scale:0.00}", ref y);
        Line("audio: " + (_backend.Audio.IsAvailable ? "device open" : "silent (no device)"), ref y);
        Line((host.IsFocused ? "focused" : "not focused") + (host.IsPaused ? ", paused" : ""), ref y);

        var fill = !overButton ? s_button : RL.IsMouseButtonDown(MouseButton.Left) ? s_buttonDown : s_buttonHover;
        RL.DrawRectangleRounded(s_buttonArea, 0.3f, 8, fill);
        var label = _clicks == 0 ? "Click me" : $"Clicked {_clicks}x";
        RL.DrawText(label, (int)(s_buttonArea.X + (s_buttonArea.Width - RL.MeasureText(label, 40)) / 2), (int)(s_buttonArea.Y + 40), 40, s_text);
        RL.EndMode2D();
    }

    public void Dispose() => RL.UnloadTexture(_checker);

    private static void Line(string text, ref int y)
    {
        RL.DrawText(text, 75, y, 36, s_text);
        y += 56;
    }
}
