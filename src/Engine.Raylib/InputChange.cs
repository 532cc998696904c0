using System.Numerics;

namespace Vexa.Engine.Raylib;

/// <summary>One press or release of a mouse button (at a pointer position, engine screen pixels) or of a key.</summary>
internal readonly record struct InputChange(bool IsKey, int Code, bool Pressed, Vector2 Position)
{
    public static InputChange Button(int button, bool pressed, Vector2 position) => new(false, button, pressed, position);

    public static InputChange Key(KeyCode key, bool pressed) => new(true, (int)key, pressed, default);
}
