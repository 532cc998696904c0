/*
 * Tests QuadBatcher.Plan, which reorders quads so that those with the same texture are drawn
 * together without changing what covers what. Texture, clip and bounds come in parallel arrays
 * with the bottom quad first; the result lists quad indices in drawing order, and RunCount belongs
 * to the latest plan. Small cases fix the exact order, a random screen checks the rule pair by
 * pair, and a list layout checks that grouping is complete.
 */
namespace Vexa.Engine.Raylib.Tests;

public sealed class QuadBatcherTests
{
    private static readonly Rect? s_none = null;

    [Fact]
    public void Quads_that_do_not_overlap_are_grouped_by_texture()
    {
        var batcher = new QuadBatcher();

        var order = batcher.Plan([1, 2, 1, 2], [s_none, s_none, s_none, s_none], [Box(0), Box(20), Box(40), Box(60)]);

        // The values are indices into the input: quads 0 and 2 share texture 1, quads 1 and 3
        // share texture 2.
        Assert.Equal([0, 2, 1, 3], order);
        Assert.Equal(2, batcher.RunCount);
    }

    [Fact]
    public void A_quad_never_moves_below_one_it_covers_and_a_clip_change_starts_a_run()
    {
        var batcher = new QuadBatcher();

        // Quad 2 lies over quad 1 (another texture): it must stay above it.
        Assert.Equal([0, 1, 2], batcher.Plan([1, 2, 1], [s_none, s_none, s_none], [Box(0), Box(40), Box(45)]));
        // Box(40) spans 40 to 50 and Box(45) spans 45 to 55, so quad 2 cannot move down to join
        // quad 0 and each quad is a run.
        Assert.Equal(3, batcher.RunCount);

        var clip = new Rect(0, 0, 100, 100);
        // Same texture and no overlap, so the clip alone causes the second run.
        Assert.Equal([0, 1], batcher.Plan([1, 1], [s_none, clip], [Box(0), Box(20)]));
        Assert.Equal(2, batcher.RunCount);
    }

    [Fact]
    public void A_busy_screen_keeps_every_overlapping_pair_in_order_in_a_few_runs()
    {
        // 500 images of one atlas texture and 200 texts of two glyph pages, placed at random over a 750 x 1334 screen.
        var random = new Random(11);
        var textures = new ulong[700];
        var bounds = new Rect[700];
        for (var i = 0; i < textures.Length; i++)
        {
            // In each group of seven, indices 0 to 4 are images and 5 and 6 are texts, which gives
            // 500 and 200 out of 700.
            textures[i] = i % 7 < 5 ? 1ul : (ulong)(2 + random.Next(2));
            bounds[i] = new Rect(random.Next(0, 700), random.Next(0, 1300), random.Next(10, 50), random.Next(10, 40));
        }
        var batcher = new QuadBatcher();

        var order = batcher.Plan(textures, new Rect?[700], bounds).ToArray();

        // Sorted, the plan must be 0 to 699, so no quad is lost or drawn twice.
        Assert.Equal(Enumerable.Range(0, 700), order.Order());
        // The inverse of the plan: position[q] is the place of quad q in the drawing order.
        var position = new int[700];
        for (var p = 0; p < order.Length; p++) position[order[p]] = p;
        for (var a = 0; a < 700; a++)
        {
            for (var b = a + 1; b < 700; b++)
            {
                // Strict comparisons, so quads that merely touch at an edge do not count as
                // overlapping.
                var overlap = bounds[a].X < bounds[b].XMax && bounds[b].X < bounds[a].XMax && bounds[a].Y < bounds[b].YMax && bounds[b].Y < bounds[a].YMax;
                if (overlap && textures[a] != textures[b]) Assert.True(position[a] < position[b], $"quad {a} must stay below quad {b}");
            }
        }
        // The number of runs if the quads were drawn as given: one, plus one for each change of
        // texture between neighbours.
        var switches = 1 + Enumerable.Range(1, 699).Count(i => textures[i] != textures[i - 1]);
        // Three textures need at least three runs, and the plan has to save at least half of the
        // unplanned ones.
        Assert.InRange(batcher.RunCount, 3, switches / 2);
    }

    [Fact]
    public void A_list_of_icons_and_labels_draws_in_one_run_per_texture()
    {
        // 100 rows, each an icon (atlas 1) and a label of glyphs from two pages (2 and 3) beside it.
        var textures = new List<ulong>();
        var bounds = new List<Rect>();
        // Rows are 13 apart and 12 high, glyphs 9 apart and 8 wide, so nothing overlaps and every
        // quad is free to move.
        for (var row = 0; row < 100; row++)
        {
            textures.Add(1);
            bounds.Add(new Rect(10, row * 13, 12, 12));
            for (var glyph = 0; glyph < 6; glyph++)
            {
                // Glyphs 0 and 3 come from page 3 and the rest from page 2, so each label changes
                // texture several times as given.
                textures.Add(glyph % 3 == 0 ? 3ul : 2ul);
                bounds.Add(new Rect(30 + glyph * 9, row * 13, 8, 12));
            }
        }
        var batcher = new QuadBatcher();

        batcher.Plan(textures.ToArray(), new Rect?[textures.Count], bounds.ToArray());

        Assert.Equal(3, batcher.RunCount);
    }

    /// <summary>
    /// All boxes share the same y and are 10 wide, so two overlap when their x values differ by
    /// less than 10.
    /// </summary>
    private static Rect Box(float x) => new(x, 0, 10, 10);
}
