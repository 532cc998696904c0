namespace Vexa.Engine;

/// <summary>The direction of a keyboard navigation move.</summary>
public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}
