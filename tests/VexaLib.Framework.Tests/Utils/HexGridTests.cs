/*
 * Covers the hexagon grid, whose rows are staggered by half a cell, along with curve, colour and
 * text-splitting helpers. Cells are keyed as "x,z" texts. SearchOneDirection makes single steps,
 * and Distances builds an independent distance map from it, against which the rings of SearchAroud
 * are compared. World positions are checked separately, so the neighbour rules and the placement
 * have to agree.
 */
using System.Numerics;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

public sealed class HexGridTests : IDisposable
{
    private const float HalfSqrt3 = 0.8660254f;

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Directions run clockwise from 0 at up-right to 5 at up-left. The change in x depends on the
    /// row's parity: up-right adds 1 to x from an even row but leaves it unchanged from an odd one.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0, 3, 1)] // even row: up-right
    [InlineData(2, 2, 3, 2, 3)] // even row: down-left
    [InlineData(2, 3, 0, 2, 2)] // odd row: up-right
    [InlineData(2, 3, 5, 1, 2)] // odd row: up-left
    [InlineData(2, 3, 1, 3, 3)]
    [InlineData(0, -1, 4, -1, -1)] // negative odd row
    public void One_step(int x, int z, int direction, int expectedX, int expectedZ)
    {
        GLobal.SearchOneDirection(ref x, ref z, direction);
        Assert.Equal((expectedX, expectedZ), (x, z));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void Rings_hold_exactly_the_cells_at_that_distance(int x, int z)
    {
        // Searched to 4, one beyond the largest ring, so a cell one step too far out fails on its
        // distance instead of on a missing key.
        var distances = Distances(x, z, 4);
        for (var d = 1; d <= 3; d++)
        {
            var ring = GLobal.SearchAroud(x, z, d);
            Assert.Equal(6 * d, ring.Count);
            // A hexagon grid has exactly 6 * d cells at distance d, so the right count, no
            // duplicates and the right distances together prove the ring complete.
            Assert.Equal(6 * d, ring.Distinct().Count());
            Assert.All(ring, id => Assert.Equal(d, distances[id]));
            // The result is the list held in RoundPid itself, not a copy, so changes to one show
            // in the other.
            Assert.Same(ring, GLobal.RoundPid);
        }
    }

    [Fact]
    public void Ring_of_1_holds_cells_a_grid_step_apart_in_the_world()
    {
        var centre = GLobal.GetWorldPosByMapPos(new Vector3(2, 0, 2));
        foreach (var id in GLobal.SearchAroud(2, 2, 1))
        {
            var parts = id.Split(',');
            var cell = GLobal.GetWorldPosByMapPos(new Vector3(int.Parse(parts[0]), 0, int.Parse(parts[1])));
            // A diagonal step moves 0.866 sideways and 1.5 in depth: sqrt(0.75 + 2.25) = 1.732,
            // the same as a step along the row.
            Assert.Equal(2 * HalfSqrt3, Vector3.Distance(centre, cell), 4);
        }
    }

    [Fact]
    public void Text_form_and_distance_0()
    {
        Assert.Equal(GLobal.SearchAroud(3, 5, 2), GLobal.SearchAroud("3,5", 2));
        // Distance 0 yields the centre once per side, six times in all, not a single entry.
        Assert.Equal(Enumerable.Repeat("-1,4", 6), GLobal.SearchAroud("-1,4", 0));
        Assert.Throws<FormatException>(() => GLobal.SearchAroud("3;5", 1));
    }

    /// <summary>
    /// A cell is 2 * HalfSqrt3 wide and a row 1.5 deep, growing towards negative z. For (1, 1) the
    /// odd row shifts by one half-width: 2 * HalfSqrt3 - HalfSqrt3 = HalfSqrt3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -HalfSqrt3, -1.5f)]
    [InlineData(1, 0, 2 * HalfSqrt3, 0)]
    [InlineData(1, 1, HalfSqrt3, -1.5f)]
    [InlineData(0, -1, HalfSqrt3, 1.5f)] // the remainder keeps the sign of z
    public void World_placement(float x, float z, float worldX, float worldZ)
    {
        var world = GLobal.GetWorldPosByMapPos(new Vector3(x, 7, z));
        Assert.Equal(worldX, world.X, 5);
        Assert.Equal(0, world.Y);
        Assert.Equal(worldZ, world.Z, 5);
    }

    [Fact]
    public void Curves_colours_and_the_quarter_turn()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 2, 0), c = new(2, 0, 0), d = new(3, 3, 3);
        Assert.Equal(a, GLobal.Bezier2(a, b, c, 0));
        Assert.Equal(c, GLobal.Bezier2(a, b, c, 1));
        Assert.Equal(new Vector3(1, 1, 0), GLobal.Bezier2(a, b, c, 0.5f));
        Assert.Equal(d, GLobal.Bezier3(a, b, c, d, 1));
        // At 0.5 the weights are 1, 3, 3 and 1 eighths, so x is (0 + 3 + 6 + 3) / 8 = 1.5.
        Assert.Equal(new Vector3(1.5f, 1.125f, 0.375f), GLobal.Bezier3(a, b, c, d, 0.5f));
        // The curve runs from the second point to the third; the outer two only shape it.
        Assert.Equal(b, GLobal.CatmullRom(a, b, c, d, 0));
        Assert.Equal(c, GLobal.CatmullRom(a, b, c, d, 1));
        Assert.Equal(4f, GLobal.GetMoveTimeSqr(8, 4));

        // Bytes run red, green, blue, alpha, so the last one, 0x80, becomes 128 / 255. ChangeColor
        // takes no alpha and sets it to 1.
        Assert.Equal(new Vexa.Engine.Color(1, 0, 0, 128 / 255f), GLobal.ChangeColorWithAlpha(0xFF000080));
        Assert.Equal(new Vexa.Engine.Color(0, 1, 0x80 / 255f, 1), GLobal.ChangeColor(0x00FF80));

        var pivot = new Vector3(1, 5, 1);
        // The offset from the pivot is (2, 2, 0); the turn carries x over to z and keeps the
        // height, giving (0, 2, 2).
        Assert.Equal(new Vector3(1, 7, 3), pivot.MoveMinusQuarterCircle(new Vector3(3, 7, 1)));
    }

    [Fact]
    public void ParseWithMarks_keeps_empty_pieces()
    {
        var parsed = GLobal.ParseWithMarks("a,b;;c,,d", ";", ",");

        Assert.Equal(3, parsed.Length);
        Assert.Equal(["a", "b"], parsed[0]);
        Assert.Equal([""], parsed[1]);
        Assert.Equal(["c", "", "d"], parsed[2]);
    }

    // Grid distances by breadth-first search over the neighbour steps.
    private static Dictionary<string, int> Distances(int x, int z, int max)
    {
        var distances = new Dictionary<string, int> { [x + "," + z] = 0 };
        var frontier = new List<(int X, int Z)> { (x, z) };
        for (var d = 1; d <= max; d++)
        {
            var next = new List<(int, int)>();
            foreach (var (cx, cz) in frontier)
            {
                for (var dir = 0; dir < 6; dir++)
                {
                    // Copies, because SearchOneDirection changes its ref arguments and each
                    // direction must start from the same cell.
                    int nx = cx, nz = cz;
                    GLobal.SearchOneDirection(ref nx, ref nz, dir);
                    // TryAdd fails for a cell already reached, which keeps its shorter distance
                    // and stays out of the next frontier.
                    if (distances.TryAdd(nx + "," + nz, d)) next.Add((nx, nz));
                }
            }
            frontier = next;
        }
        return distances;
    }
}
