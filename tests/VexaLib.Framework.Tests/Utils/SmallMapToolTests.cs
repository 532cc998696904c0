using System.Numerics;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

using Tool = GLobal.SmallMapTool;

public sealed class SmallMapToolTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Code_0_is_the_plain_hexagon()
    {
        var (vertices, uvs, triangles) = Tool.BuildBorder(0);

        Assert.Equal(Tool.defVector3s, vertices);
        Assert.All(uvs, uv => Assert.Equal(Tool.uvCenter, uv));
        Assert.Equal([5, 0, 1, 5, 1, 4, 4, 1, 2, 4, 2, 3], triangles);
    }

    // Texture coordinates of the centre and the rim, in vertex order: C centre, L line, M midpoint.
    [Theory]
    [InlineData(0b100000, "CLLCCCC")]   // edge 0: corner 0, and corner 1 that follows it
    [InlineData(0b000001, "CLCCCCL")]   // edge 5: corner 5 on the line, corner 0 follows it
    [InlineData(0b101000, "CLLMLLCC")]  // edges 0 and 2: the edge between them gets a midpoint
    [InlineData(0b111111, "CLLLLLL")]
    [InlineData(0b010101, "CLMLLMLLML")]
    public void Border_codes_mark_corners_and_midpoints(int code, string expected)
    {
        var (vertices, uvs, triangles) = Tool.BuildBorder(code);

        var kinds = string.Concat(uvs.Select(uv => uv == Tool.uvCenter ? 'C' : uv == Tool.uvLine ? 'L' : 'M'));
        Assert.Equal(expected, kinds);
        Assert.Equal(Vector3.Zero, vertices[0]);
        for (var i = 0; i < uvs.Length; i++)
        {
            if (kinds[i] == 'M') Assert.Equal((vertices[i - 1] + vertices[(i % (vertices.Length - 1)) + 1]) / 2, vertices[i]);
        }
        // A fan from the centre through every rim vertex and back to the first.
        var rim = vertices.Length - 1;
        Assert.Equal(rim * 3, triangles.Length);
        for (var t = 0; t < rim; t++)
        {
            Assert.Equal([0, t + 1, t + 1 < rim ? t + 2 : 1], triangles[(t * 3)..(t * 3 + 3)]);
        }
    }

    [Theory]
    [InlineData(1, new[] { 32 }, 32, -300f)]      // edge 5 is edge 0 turned
    [InlineData(32, new[] { 32 }, 32, 0f)]
    [InlineData(0b000011, new[] { 0b110000 }, 0b110000, -240f)]
    [InlineData(0b101000, new[] { 0b100000, 0b010100 }, 0b010100, -300f)]
    public void Rotation_lookup_finds_the_cached_turn(int border, int[] cached, int key, float angle)
    {
        var found = Tool.FindRotation(border, cached.Contains);
        Assert.Equal((key, angle), found);
    }

    [Fact]
    public void Rotation_lookup_misses_codes_of_another_class()
    {
        Assert.Null(Tool.FindRotation(0b100000, new[] { 0b110000 }.Contains));
    }

    [Fact]
    public void A_cached_mesh_turned_by_the_found_angle_covers_the_requested_edges()
    {
        // Edge 0's mesh turned by -300 degrees about z must lay its border along edge 5.
        var (vertices, uvs, _) = Tool.BuildBorder(32);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -300f * MathF.PI / 180f);
        var lined = vertices.Where((_, i) => uvs[i] == Tool.uvLine).Select(v => Vector3.Transform(v, turn)).ToArray();

        var corners = Tool.defVector3s;
        Assert.Contains(lined, v => Vector3.Distance(v, corners[5]) < 1e-5f);
        Assert.Contains(lined, v => Vector3.Distance(v, corners[0]) < 1e-5f);
    }

    [Fact]
    public void World_and_map_coordinates_convert_both_ways()
    {
        Tool.SetSmallMapParams(new Vector2(-100, 50), 400, 200, 800, 400);

        var map = Tool.WorldToMap(new Vector3(100, 9, 150));
        Assert.Equal(new Vector2(400, 200), map);
        Assert.Equal(new Vector3(100, 0, 150), Tool.MapToWorld(map));

        Assert.Equal(new Vector2(0, 0), Tool.Tiled2World(new Vector2(0, 0)));
        Assert.Equal(Tool.sqrt3 / 2, Tool.Tiled2World(new Vector2(1, 2)).X, 5);
        Assert.Equal(-3, Tool.Tiled2World(new Vector2(1, 2)).Y, 5);
        Assert.Equal(2 * Tool.sqrt3, Tool.Tiled2World(new Vector2(2, 0)).X, 5);
    }
}
