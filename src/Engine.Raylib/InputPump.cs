using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse (touch arrives as the mouse), wheel, typed text and editing keys into the engine's
/// <see cref="InputFeed"/> between frames, in the engine's screen pixels (origin at the lower-left). Main thread.
/// </summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] s_keys =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.C, KeyCode.C),
        (KeyboardKey.V, KeyCode.V),
        (KeyboardKey.X, KeyCode.X),
    ];

    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly StringBuilder _typed = new();

    public void Feed(InputFeed feed)
    {
        var mouse = RL.GetMousePosition();
        feed.MovePointer(new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y));
        for (var i = 0; i < s_buttons.Length; i++) feed.SetButton(i, RL.IsMouseButtonDown(s_buttons[i]));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) feed.Scroll(wheel);

        int codePoint;
        while ((codePoint = RL.GetCharPressed()) != 0)
        {
            if (Rune.IsValid(codePoint)) _typed.Append(char.ConvertFromUtf32(codePoint));
        }
        if (_typed.Length > 0)
        {
            feed.TypeText(_typed.ToString());
            _typed.Clear();
        }

        foreach (var (key, code) in s_keys)
        {
            // A held key repeating (the system's key repeat) is one more press for text editing.
            if (RL.IsKeyPressedRepeat(key)) feed.SetKey(code, false);
            if (RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key)) feed.SetKey(code, true);
            else if (RL.IsKeyReleased(key)) feed.SetKey(code, false);
        }
    }
}
