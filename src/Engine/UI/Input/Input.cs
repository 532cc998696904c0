using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// This frame's pointer, wheel and keyboard input of the current host (see <see cref="InputFeed"/> for
/// how it arrives). Positions are screen pixels, origin at the lower-left corner. Main thread.
/// </summary>
public static class Input
{
    /// <summary>The current host's feed: the window backend and headless tests put input in here.</summary>
    public static InputFeed Feed => UIRuntime.Current.Input;

    public static Vector2 MousePosition => Feed.PointerPosition;

    /// <summary>The wheel movement of this frame.</summary>
    public static Vector2 MouseScrollDelta => Feed.ScrollDelta;

    /// <summary>The text typed during this frame.</summary>
    public static string InputString => Feed.TypedText;

    /// <summary>Whether <paramref name="button"/> (0 primary, 1 secondary, 2 middle) is held this frame.</summary>
    public static bool GetMouseButton(int button) => Feed.GetButton(button);

    /// <summary>Whether <paramref name="button"/> went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Feed.GetButtonDown(button);

    /// <summary>Whether <paramref name="button"/> went up in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => Feed.GetButtonUp(button);

    public static bool GetKey(KeyCode key) => Feed.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Feed.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Feed.GetKeyUp(key);
}
