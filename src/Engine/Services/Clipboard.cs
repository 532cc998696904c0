/*
 * Keeps no text itself; reads and writes go to the current host's backend.
 */
namespace Vexa.Engine;

/// <summary>The system clipboard's text.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => EngineHost.Current.Backend.ClipboardText;
        // Null is passed on as empty text.
        set => EngineHost.Current.Backend.ClipboardText = value ?? "";
    }
}
