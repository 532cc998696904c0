namespace Vexa.Engine;

/// <summary>The keys the engine reads beyond typed text: editing and confirming keys of text input.</summary>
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
}
