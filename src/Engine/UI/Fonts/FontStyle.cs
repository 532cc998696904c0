namespace Vexa.Engine;

/// <summary>The style of a text's characters; bold widens the strokes and the advance, italic slants the glyphs when drawn.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}
