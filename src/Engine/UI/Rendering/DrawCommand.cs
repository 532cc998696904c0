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
        if (quad.HasCorners)
        {
            UvBottomLeft = UvAt(quad, quad.BottomLeft);
            UvTopLeft = UvAt(quad, quad.TopLeft);
            UvTopRight = UvAt(quad, quad.TopRight);
            UvBottomRight = UvAt(quad, quad.BottomRight);
        }
        else
        {
            var uv = quad.Uv;
            UvBottomLeft = uv.Min;
            UvTopLeft = new Vector2(uv.X, uv.YMax);
            UvTopRight = uv.Max;
            UvBottomRight = new Vector2(uv.XMax, uv.Y);
        }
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

    /// <summary>The texture rectangle the corners' coordinates span, (0, 0) at the texture's lower-left corner; for a plain rectangle, its corners' own.</summary>
    public Rect Uv => Rect.FromMinMax(
        Vector2.Min(Vector2.Min(UvBottomLeft, UvTopLeft), Vector2.Min(UvTopRight, UvBottomRight)),
        Vector2.Max(Vector2.Max(UvBottomLeft, UvTopLeft), Vector2.Max(UvTopRight, UvBottomRight)));

    /// <summary>Texture coordinates of each corner, (0, 0) at the texture's lower-left corner. Quads that are no rectangle (a radial fill's) have their own at each corner.</summary>
    public Vector2 UvBottomLeft { get; }
    public Vector2 UvTopLeft { get; }
    public Vector2 UvTopRight { get; }
    public Vector2 UvBottomRight { get; }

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

    private static Vector2 UvAt(in MeshQuad quad, Vector2 local)
    {
        var r = quad.Local;
        var f = new Vector2(r.Width != 0 ? (local.X - r.X) / r.Width : 0, r.Height != 0 ? (local.Y - r.Y) / r.Height : 0);
        return quad.Uv.Min + f * quad.Uv.Size;
    }
}
