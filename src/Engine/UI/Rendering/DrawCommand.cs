using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// One quad a canvas draws, in screen pixels (origin at the lower-left corner): a piece of a texture, a
/// plain colour, or one glyph that the renderer rasterises from <see cref="Font"/> at <see cref="PixelSize"/>.
/// The window backend draws these; headless tests read them.
/// </summary>
public readonly struct DrawCommand
{
    internal DrawCommand(Graphic graphic, Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, in MeshQuad quad, Color color, float pixelSize, Rect clip, bool hasClip)
    {
        Graphic = graphic;
        BottomLeft = bottomLeft;
        TopLeft = topLeft;
        TopRight = topRight;
        BottomRight = bottomRight;
        Uv = quad.Uv;
        Color = color;
        Texture = quad.Texture ?? graphic.MainTexture;
        Material = graphic.Material;
        Font = quad.Font;
        Glyph = quad.Glyph;
        CodePoint = quad.CodePoint;
        Style = quad.Style;
        PixelSize = pixelSize;
        Clip = clip;
        HasClip = hasClip;
    }

    /// <summary>The graphic that drew this quad.</summary>
    public Graphic Graphic { get; }

    public Vector2 BottomLeft { get; }
    public Vector2 TopLeft { get; }
    public Vector2 TopRight { get; }
    public Vector2 BottomRight { get; }

    /// <summary>Texture coordinates of the corners, (0, 0) at the texture's lower-left corner.</summary>
    public Rect Uv { get; }

    /// <summary>The final colour: the graphic's, its rich-text colour and any transition tint combined.</summary>
    public Color Color { get; }

    /// <summary>The texture to sample; none draws the colour alone (and glyphs come from <see cref="Font"/>).</summary>
    public Texture2D? Texture { get; }

    /// <summary>The graphic's material; none for the default.</summary>
    public Material? Material { get; }

    /// <summary>For a glyph: the font face that has it; none for other quads.</summary>
    public Font? Font { get; }

    /// <summary>For a glyph: its index in <see cref="Font"/>.</summary>
    public int Glyph { get; }

    /// <summary>For a glyph: the code point it shows.</summary>
    public int CodePoint { get; }

    /// <summary>For a glyph: the em size in screen pixels to rasterise at.</summary>
    public float PixelSize { get; }

    /// <summary>For a glyph: synthetic bold (widened strokes) and italic (slanted) to apply when drawing.</summary>
    public FontStyle Style { get; }

    public bool IsGlyph => Font != null;

    /// <summary>Pixels outside <see cref="Clip"/> are not drawn, when <see cref="HasClip"/> is set.</summary>
    public Rect Clip { get; }

    public bool HasClip { get; }
}
