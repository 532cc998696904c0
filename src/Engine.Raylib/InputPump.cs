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
/// each release found by the key's state. What a poll of the window's events brings is read right after it
/// (<see cref="Read"/>), as the next poll drops it; the frame is fed from all polls since the last one. Main thread.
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
    private Vector2 _wheel;

    /// <param name="buttonEvents">The raw button events of the window, or null to read the window library's button state.</param>
    public InputPump(X11ButtonEvents? buttonEvents) => _buttonEvents = buttonEvents;

    /// <summary>
    /// Reads what the window library's last poll of events brought: button and key changes, the wheel and the typed
    /// text, which its next poll would drop. Once after every poll.
    /// </summary>
    public void Read()
    {
        var pointer = Pointer();
        ReadButtons(pointer);
        ReadKeys();
        _wheel += RL.GetMouseWheelMoveV();
        int codePoint;
        while ((codePoint = RL.GetCharPressed()) != 0)
        {
            if (Rune.IsValid(codePoint)) _typed.Append(char.ConvertFromUtf32(codePoint));
        }
    }

    /// <summary>Hands what was read since the last frame to <paramref name="feed"/>, as much of the button and key changes as fits one frame.</summary>
    public void Feed(InputFeed feed)
    {
        feed.MovePointer(Pointer());
        _queue.Deliver(feed);
        if (_wheel != Vector2.Zero)
        {
            feed.Scroll(_wheel);
            _wheel = Vector2.Zero;
        }
        if (_typed.Length > 0)
        {
            feed.TypeText(_typed.ToString());
            _typed.Clear();
        }
    }

    /// <summary>Closes the raw button events' connection.</summary>
    public void Dispose() => _buttonEvents?.Dispose();

    private static Vector2 Pointer()
    {
        var mouse = RL.GetMousePosition();
        return new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
    }

    private void ReadButtons(Vector2 pointer)
    {
        if (_buttonEvents != null)
        {
            _buttonChanges.Clear();
            _buttonEvents.Drain(_buttonChanges);
            foreach (var (button, pressed) in _buttonChanges) _queue.Add(InputChange.Button(button, pressed, pointer));
            return;
        }
        // Without raw events a press released again before the next poll is not seen; the window polls as it presents a
        // frame and every few milliseconds while it waits for the next.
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
