using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// One rectangle a graphic draws, in its own space: a piece of its texture, or one glyph. With
/// <see cref="HasCorners"/> it is any four-cornered shape inside <see cref="Local"/> (a triangle when two corners meet),
/// whose texture coordinates follow from where each corner lies in <see cref="Local"/>, mapped onto <see cref="Uv"/>.
/// </summary>
internal struct MeshQuad
{
    public Rect Local;

    /// <summary>Whether <see cref="BottomLeft"/> to <see cref="BottomRight"/> give the corners instead of <see cref="Local"/>'s.</summary>
    public bool HasCorners;

    // In the order of a rectangle's bottom-left, top-left, top-right and bottom-right corners (clockwise, y up).
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;

    /// <summary>Texture coordinates, (0, 0) at the texture's lower-left corner.</summary>
    public Rect Uv;

    /// <summary>Multiplies the graphic's colour, or replaces its red, green and blue when <see cref="OwnColor"/> is set (rich-text colours).</summary>
    public Color Color;

    public bool OwnColor;

    /// <summary>The texture this quad samples instead of the graphic's own (a picture inside a text).</summary>
    public Texture2D? Texture;

    public Font? Font;
    public int Glyph;
    public int CodePoint;
    public float FontSize;
    public FontStyle Style;
}
