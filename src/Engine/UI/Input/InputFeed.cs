using System.Numerics;
using System.Text;

namespace Vexa.Engine;

/// <summary>
/// Where the pointer, wheel and keyboard input of one host comes in. The window backend (or a headless
/// test) feeds it between frames; at the start of each frame the host latches what was fed into the
/// state that <see cref="Input"/> reports for that frame. A press and a release fed before the same frame
/// both count in it. Positions are screen pixels with the origin at the lower-left corner. Main thread.
/// </summary>
public sealed class InputFeed
{
    private const int ButtonCount = 3;
    private static readonly int s_keyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _pendingHeld = new bool[ButtonCount];
    private readonly bool[] _pendingDown = new bool[ButtonCount];
    private readonly bool[] _pendingUp = new bool[ButtonCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _pendingKeyHeld = new bool[s_keyCount];
    private readonly bool[] _pendingKeyDown = new bool[s_keyCount];
    private readonly bool[] _pendingKeyUp = new bool[s_keyCount];
    private readonly bool[] _keyHeld = new bool[s_keyCount];
    private readonly bool[] _keyDown = new bool[s_keyCount];
    private readonly bool[] _keyUp = new bool[s_keyCount];
    private readonly StringBuilder _pendingText = new();
    private Vector2 _pendingPosition;
    private Vector2 _pendingScroll;

    internal InputFeed()
    {
    }

    /// <summary>The pointer position latched for this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer's movement since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The wheel movement of this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>The text typed during this frame, without control characters.</summary>
    public string TypedText { get; private set; } = "";

    // ---- feeding (backend or test, between frames) -----------------------------------------------

    /// <summary>Moves the pointer to <paramref name="position"/>.</summary>
    public void MovePointer(Vector2 position) => _pendingPosition = position;

    /// <summary>Sets whether <paramref name="button"/> (0 primary, 1 secondary, 2 middle) is held.</summary>
    public void SetButton(int button, bool held)
    {
        if ((uint)button >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "Buttons are 0, 1 and 2.");
        if (_pendingHeld[button] == held) return;
        _pendingHeld[button] = held;
        if (held) _pendingDown[button] = true;
        else _pendingUp[button] = true;
    }

    /// <summary>Moves the pointer to <paramref name="position"/> and presses <paramref name="button"/> there.</summary>
    public void Press(Vector2 position, int button = 0)
    {
        MovePointer(position);
        SetButton(button, true);
    }

    /// <summary>Moves the pointer to <paramref name="position"/> and releases <paramref name="button"/> there.</summary>
    public void Release(Vector2 position, int button = 0)
    {
        MovePointer(position);
        SetButton(button, false);
    }

    /// <summary>Adds wheel movement.</summary>
    public void Scroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Adds typed text; control characters are dropped (editing keys go through <see cref="SetKey"/>).</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (!char.IsControl(c)) _pendingText.Append(c);
        }
    }

    /// <summary>Sets whether <paramref name="key"/> is held.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        if ((uint)i >= (uint)s_keyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "Unknown key.");
        if (_pendingKeyHeld[i] == held) return;
        _pendingKeyHeld[i] = held;
        if (held) _pendingKeyDown[i] = true;
        else _pendingKeyUp[i] = true;
    }

    /// <summary>Presses and releases <paramref name="key"/> before the next frame (one key-down in that frame).</summary>
    public void PressKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    // ---- reading (this frame) --------------------------------------------------------------------

    public bool GetButton(int button) => (uint)button < ButtonCount && _held[button];

    public bool GetButtonDown(int button) => (uint)button < ButtonCount && _down[button];

    public bool GetButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    public bool GetKey(KeyCode key) => _keyHeld[(int)key];

    public bool GetKeyDown(KeyCode key) => _keyDown[(int)key];

    public bool GetKeyUp(KeyCode key) => _keyUp[(int)key];

    /// <summary>Takes what was fed since the last frame as this frame's input; the host calls it first thing in each frame.</summary>
    internal void Latch()
    {
        PointerDelta = _pendingPosition - PointerPosition;
        PointerPosition = _pendingPosition;
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        Latch(_pendingHeld, _pendingDown, _pendingUp, _held, _down, _up);
        Latch(_pendingKeyHeld, _pendingKeyDown, _pendingKeyUp, _keyHeld, _keyDown, _keyUp);
    }

    private static void Latch(bool[] pendingHeld, bool[] pendingDown, bool[] pendingUp, bool[] held, bool[] down, bool[] up)
    {
        for (var i = 0; i < held.Length; i++)
        {
            held[i] = pendingHeld[i];
            down[i] = pendingDown[i];
            up[i] = pendingUp[i];
            pendingDown[i] = false;
            pendingUp[i] = false;
        }
    }
}
