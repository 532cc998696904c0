using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse (touch arrives as the mouse), wheel, typed text and editing keys into the engine's
/// <see cref="InputFeed"/> between frames, in the engine's screen pixels (origin at the lower-left). Every press and
/// release reaches the feed in order through an <see cref="InputQueue"/>, also a press and release that both fall
/// between two frames: the buttons come from the X server's raw events (<see cref="X11ButtonEvents"/>) where there
/// are, else from the window library's per-poll state; the keys from the window library's queue of pressed keys,
/// each release found by the key's state. Main thread.
/// </summary>
internal sealed class InputPump : IDisposable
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

    private readonly InputQueue _queue = new();
    private readonly X11ButtonEvents? _buttonEvents;
    private readonly List<(int Button, bool Pressed)> _buttonChanges = [];
    private readonly bool[] _buttonDown = new bool[s_buttons.Length];
    private readonly bool[] _keyDown = new bool[s_keys.Length];
    private readonly bool[] _keyPressedNow = new bool[s_keys.Length];
    private readonly StringBuilder _typed = new();

    /// <param name="buttonEvents">The raw button events of the window, or null to read the window library's button state.</param>
    public InputPump(X11ButtonEvents? buttonEvents) => _buttonEvents = buttonEvents;

    public void Feed(InputFeed feed)
    {
        var mouse = RL.GetMousePosition();
        var pointer = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        ReadButtons(pointer);
        ReadKeys();
        feed.MovePointer(pointer);
        _queue.Deliver(feed);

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
    }

    /// <summary>Closes the raw button events' connection.</summary>
    public void Dispose() => _buttonEvents?.Dispose();

    private void ReadButtons(Vector2 pointer)
    {
        if (_buttonEvents != null)
        {
            _buttonChanges.Clear();
            _buttonEvents.Drain(_buttonChanges);
            foreach (var (button, pressed) in _buttonChanges) _queue.Add(InputChange.Button(button, pressed, pointer));
            return;
        }
        // Without raw events a press released again before the next poll is not seen.
        for (var i = 0; i < s_buttons.Length; i++)
        {
            var down = RL.IsMouseButtonDown(s_buttons[i]);
            if (down == _buttonDown[i]) continue;
            _buttonDown[i] = down;
            _queue.Add(InputChange.Button(i, down, pointer));
        }
    }

    private void ReadKeys()
    {
        Array.Clear(_keyPressedNow);
        int pressed;
        while ((pressed = RL.GetKeyPressed()) != 0)
        {
            var i = IndexOf((KeyboardKey)pressed);
            if (i < 0) continue;
            // Pressed again: it was released in between, within the same poll.
            if (_keyDown[i]) _queue.Add(InputChange.Key(s_keys[i].Code, false));
            _queue.Add(InputChange.Key(s_keys[i].Code, true));
            _keyDown[i] = true;
            _keyPressedNow[i] = true;
        }
        for (var i = 0; i < s_keys.Length; i++)
        {
            var (key, code) = s_keys[i];
            var down = RL.IsKeyDown(key);
            if (_keyDown[i] && !down)
            {
                _queue.Add(InputChange.Key(code, false));
                _keyDown[i] = false;
            }
            else if (!_keyDown[i] && down)
            {
                // The window library's queue was full.
                _queue.Add(InputChange.Key(code, true));
                _keyDown[i] = true;
            }
            else if (down && !_keyPressedNow[i] && RL.IsKeyPressedRepeat(key))
            {
                // A held key repeating (the system's key repeat) is one more press for text editing.
                _queue.Add(InputChange.Key(code, false));
                _queue.Add(InputChange.Key(code, true));
            }
        }
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (var i = 0; i < s_keys.Length; i++)
        {
            if (s_keys[i].Key == key) return i;
        }
        return -1;
    }
}
