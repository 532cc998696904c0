namespace Vexa.Engine;

/// <summary>
/// A run of a text's displayed characters that a derived text lays out in its own way (see <see cref="Text.Inlines"/>):
/// hidden like markup, one box of a given size in place of the run (for a picture the text draws there), or drawn in a
/// colour. Every character still owns its four vertices, so vertex 4i belongs to character i whatever the runs are.
/// </summary>
public readonly record struct TextInline(TextInlineKind Kind, int Start, int Length, float Width, float Height, Color Color)
{
    public int End => Start + Length;

    /// <summary>Characters laid out as markup: no width, not drawn.</summary>
    public static TextInline Hidden(int start, int length) => new(TextInlineKind.Hidden, start, length, 0, 0, default);

    /// <summary>
    /// The run drawn as one box of <paramref name="width"/> × <paramref name="height"/> UI units at its first character: the
    /// box sits centred on its line, which grows when the box is taller; the character's vertices are the box's corners.
    /// </summary>
    public static TextInline Box(int start, int length, float width, float height) => new(TextInlineKind.Box, start, length, width, height, default);

    /// <summary>Characters drawn in <paramref name="color"/> (its alpha times the text's).</summary>
    public static TextInline Tint(int start, int length, Color color) => new(TextInlineKind.Tint, start, length, 0, 0, color);
}
