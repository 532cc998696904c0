namespace Vexa.Engine;

/// <summary>The keys the engine reads beyond typed text: editing, selecting and confirming keys of text input, and keyboard navigation.</summary>
public enum KeyCode
{
    None,
    Backspace,
    Delete,
    Tab,
    Return,
    Escape,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Home,
    End,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Space,
    A,
    C,
    V,
    X,
}
