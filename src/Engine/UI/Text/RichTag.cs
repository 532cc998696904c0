namespace Vexa.Engine;

/// <summary>The rich-text tags the text layout understands.</summary>
internal enum RichTag
{
    None,
    Bold,
    BoldEnd,
    Italic,
    ItalicEnd,
    Color,
    ColorEnd,
    Size,
    SizeEnd,
}
