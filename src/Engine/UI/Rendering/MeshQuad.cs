namespace Vexa.Engine;

/// <summary>One rectangle a graphic draws, in its own space: a piece of its texture, or one glyph.</summary>
internal struct MeshQuad
{
    public Rect Local;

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
