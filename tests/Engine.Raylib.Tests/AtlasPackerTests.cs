/*
 * Pins down how AtlasPacker places rectangles on square pages: exact positions for small cases,
 * then general rules over many random sizes. Place returns page, x and y, with padding kept at the
 * page's edges and between neighbours.
 */
namespace Vexa.Engine.Raylib.Tests;

public sealed class AtlasPackerTests
{
    [Fact]
    public void Rectangles_of_one_height_fill_a_shelf_left_to_right_then_open_the_next()
    {
        var packer = new AtlasPacker(64);

        var placed = Enumerable.Range(0, 5).Select(_ => packer.Place(20, 10)).ToArray();

        // 20 px plus one of padding: three fit in a 64 px row (1 + 3 * 21 = 64), the fourth opens a row below.
        Assert.Equal([(0, 1, 1), (0, 22, 1), (0, 43, 1), (0, 1, 12), (0, 22, 12)], placed);
    }

    [Fact]
    public void A_full_page_opens_a_new_one_and_empty_rectangles_take_no_space()
    {
        var packer = new AtlasPacker(32);

        Assert.Equal((-1, 0, 0), packer.Place(0, 12));
        // With a pixel of padding on both sides, 30 fills the page of 32, so the next rectangle
        // opens page 1; 31 would need 33 and is refused.
        Assert.Equal((0, 1, 1), packer.Place(30, 30));
        Assert.Equal((1, 1, 1), packer.Place(4, 4));
        Assert.Equal(2, packer.PageCount);
        Assert.True(packer.Fits(30, 30));
        Assert.False(packer.Fits(31, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.Place(31, 2));
    }

    [Fact]
    public void Many_mixed_rectangles_never_overlap_and_stay_inside_their_page()
    {
        // The fixed seed repeats the same sizes on each run, so a failure can be reproduced.
        var random = new Random(7);
        var packer = new AtlasPacker(256);
        var placed = new List<(int Page, int X, int Y, int W, int H)>();
        for (var i = 0; i < 600; i++)
        {
            int w = random.Next(1, 40), h = random.Next(1, 40);
            var (page, x, y) = packer.Place(w, h);
            Assert.InRange(x, 1, 256 - w);
            Assert.InRange(y, 1, 256 - h);
            placed.Add((page, x, y, w, h));
        }

        foreach (var a in placed)
        {
            // Widening by the padding also rejects neighbours that are too close without
            // overlapping.
            Assert.DoesNotContain(placed, b => !Equals(a, b) && a.Page == b.Page
                && a.X < b.X + b.W + AtlasPacker.Padding && b.X < a.X + a.W + AtlasPacker.Padding
                && a.Y < b.Y + b.H + AtlasPacker.Padding && b.Y < a.Y + a.H + AtlasPacker.Padding);
        }
        // Sides average 20, so with padding about 600 * 21 * 21 = 264600 px are needed, roughly
        // four pages of 65536.
        Assert.InRange(packer.PageCount, 2, 6);
    }
}
