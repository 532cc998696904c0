/*
 * Checks how border meshes are shared between codes that are rotations of each other. A code is
 * six bits, one per hexagon edge, with edge k at 32 >> k. BorderMesh returns a mesh plus the angle
 * to turn it by, and DrawGridBorder applies both to a MeshFilter. Results depend on call order,
 * because the first code of a rotation family is the one that gets built.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

using Tool = GLobal.SmallMapTool;

public sealed class BorderMeshCacheTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_code_is_built_cached_under_itself_and_its_rotations_reuse_it_turned()
    {
        var edge0 = Tool.BorderMesh(32, out var angle);
        Assert.Equal(0, angle);

        // Code 1 is edge 5, reached from edge 0 by five turns of -60 degrees, hence -300.
        Assert.Same(edge0, Tool.BorderMesh(1, out angle));
        Assert.Equal(-300, angle);
        Assert.Same(edge0, Tool.BorderMesh(4, out angle));
        Assert.Equal(-180, angle); // edge 3 lies opposite edge 0
        Assert.Same(edge0, Tool.BorderMesh(32, out angle));
        Assert.Equal(0, angle);

        // Two adjacent edges are no rotation of a single one, so a new mesh is built and needs no
        // turn.
        var pair = Tool.BorderMesh(0b110000, out angle);
        Assert.NotSame(edge0, pair);
        Assert.Equal(0, angle);
    }

    [Fact]
    public void Drawing_a_border_gives_the_filter_the_cached_mesh_and_turns_its_object()
    {
        var filter = new GameObject("border").AddComponent<MeshFilter>();
        Tool.DrawGridBorder(32, filter);
        var edge0 = filter.Mesh;
        Assert.Equal(Quaternion.Identity, filter.Transform.LocalRotation);

        Tool.DrawGridBorder(1, filter);
        Assert.Same(edge0, filter.Mesh);
        // -300 degrees about z is the same turn as +60.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
        // A quaternion and its negative describe the same turn, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, filter.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Meshes_carry_the_built_geometry_and_a_new_engine_starts_an_empty_cache()
    {
        var mesh = Tool.CreateOneMesh(0b101000);
        var (vertices, uvs, triangles) = Tool.BuildBorder(0b101000);
        Assert.Equal(vertices, mesh.Vertices);
        Assert.Equal(uvs, mesh.Uv);
        Assert.Equal(triangles, mesh.Triangles);
        // CreateOneMesh bypasses the cache: equal codes give separate meshes.
        Assert.NotSame(mesh, Tool.CreateOneMesh(0b101000));

        var cached = Tool.BorderMesh(8, out _);
        using var next = new TestEngine();
        // An angle of 0 shows that code 8 was built anew as its own base.
        Assert.NotSame(cached, Tool.BorderMesh(8, out var angle));
        Assert.Equal(0, angle);
    }
}
