using System.Numerics;

namespace Vexa.Engine.Raylib.Tests;

public sealed class GlyphPlacementTests
{
    // A glyph of a 2048-unit em at 20.48 px (0.01 px a unit): outline box from (1, -2) to (11, 14) px about the pen;
    // its bitmap, rasterised at 20 px, has its top-left 1 px right of the pen and 14 px above the baseline, 10 x 16 px.
    private static readonly GlyphMetrics s_metrics = new(1200, 100, 100, -200, 1100, 1400);
    private static readonly Vector2 s_pen = new(50, 300);
    private const float Resize = 20.48f / 20;

    [Theory]
    [InlineData(1f)] // a canvas at its reference size
    [InlineData(2f)] // a canvas scaled up twice: the quad and the bitmap in it grow alike
    public void The_bitmap_sits_in_the_quad_by_its_offsets_at_the_quads_scale(float canvasScale)
    {
        var corners = Place(canvasScale, bold: false, italic: false);

        Near(Expect(canvasScale, 1 * Resize, 14 * Resize), corners.TopLeft);
        Near(Expect(canvasScale, 1 * Resize, -2 * Resize), corners.BottomLeft);
        Near(Expect(canvasScale, 11 * Resize, -2 * Resize), corners.BottomRight);
        Near(Expect(canvasScale, 11 * Resize, 14 * Resize), corners.TopRight);
    }

    [Fact]
    public void Italic_leans_the_top_right_and_the_part_below_the_baseline_left()
    {
        var upright = Place(1, bold: false, italic: false);
        var italic = Place(1, bold: false, italic: true);

        Assert.Equal(upright.TopLeft.X + GlyphPlacement.ItalicSlant * 14 * Resize, italic.TopLeft.X, 3);
        Assert.Equal(upright.BottomLeft.X - GlyphPlacement.ItalicSlant * 2 * Resize, italic.BottomLeft.X, 3);
        Assert.Equal(upright.TopLeft.Y, italic.TopLeft.Y, 3);
    }

    [Fact]
    public void Bold_keeps_the_first_pass_in_place_and_shifts_the_second_by_the_width_gained()
    {
        var upright = Place(1, bold: false, italic: false);
        var first = Place(1, bold: true, italic: false);
        var second = Place(1, bold: true, italic: false, shift: GlyphPlacement.BoldWidth(true, 20.48f));

        Near(upright.TopLeft, first.TopLeft);
        Near(upright.BottomRight, first.BottomRight);
        Assert.Equal(upright.TopLeft.X + 20.48f / 24, second.TopLeft.X, 3);
    }

    private static (Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight) Place(float canvasScale, bool bold, bool italic, float shift = 0)
    {
        // The quad the UI emits: the outline box (widened for bold) about the pen, at the canvas's scale.
        var right = 11 + GlyphPlacement.BoldWidth(bold, 20.48f);
        return GlyphPlacement.Corners(
            Expect(canvasScale, 1, -2), Expect(canvasScale, right, -2), Expect(canvasScale, 1, 14),
            s_metrics, 2048, 20.48f, bold, italic, rasterSize: 20, offsetX: 1, offsetY: -14, width: 10, height: 16, shift);
    }

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static Vector2 Expect(float canvasScale, float x, float y) => s_pen + canvasScale * new Vector2(x, y);
}
