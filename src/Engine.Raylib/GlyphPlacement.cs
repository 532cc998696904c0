using System.Numerics;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Where a rasterised glyph lands on the screen. The UI's glyph quad spans the glyph's outline box (widened by
/// synthetic bold); the bitmap, rasterised at a whole pixel size, sits in that box by its own offsets. Mapping
/// through the quad's corners keeps any scale or rotation the canvas gave the quad. Pure.
/// </summary>
internal static class GlyphPlacement
{
    /// <summary>Tops of synthetic italic glyphs lean right by this share of their height above the baseline.</summary>
    public const float ItalicSlant = 0.2f;

    /// <summary>
    /// The screen corners (top-left, bottom-left, bottom-right, top-right) of a bitmap of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels rasterised at <paramref name="rasterSize"/> px with its top-left corner
    /// (<paramref name="offsetX"/>, <paramref name="offsetY"/>) from the pen (y down), for a glyph quad with corners
    /// <paramref name="bottomLeft"/>, <paramref name="bottomRight"/> and <paramref name="topLeft"/> (screen pixels, y up)
    /// drawn at an em size of <paramref name="pixelSize"/>. <paramref name="shift"/> moves it right in glyph pixels.
    /// </summary>
    public static (Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight) Corners(
        Vector2 bottomLeft, Vector2 bottomRight, Vector2 topLeft, GlyphMetrics metrics, float unitsPerEm, float pixelSize,
        bool bold, bool italic, int rasterSize, int offsetX, int offsetY, int width, int height, float shift = 0)
    {
        var scale = pixelSize / unitsPerEm;
        var boxMin = new Vector2(metrics.XMin * scale, metrics.YMin * scale);
        var boxSize = new Vector2((metrics.XMax - metrics.XMin) * scale + BoldWidth(bold, pixelSize), (metrics.YMax - metrics.YMin) * scale);
        var axisX = (bottomRight - bottomLeft) / boxSize.X;
        var axisY = (topLeft - bottomLeft) / boxSize.Y;
        var slant = italic ? ItalicSlant : 0;
        Vector2 At(float x, float y) => bottomLeft + (x + slant * y - boxMin.X) * axisX + (y - boxMin.Y) * axisY;

        var resize = pixelSize / rasterSize;
        float left = offsetX * resize + shift, right = (offsetX + width) * resize + shift;
        float top = -offsetY * resize, bottom = -(offsetY + height) * resize;
        return (At(left, top), At(left, bottom), At(right, bottom), At(right, top));
    }

    /// <summary>The width synthetic bold adds to a glyph: a 24th of the em, as the UI's layout widens it.</summary>
    public static float BoldWidth(bool bold, float pixelSize) => bold ? pixelSize / 24f : 0;
}
