/*
 * Checks ray casts against box, sphere and mesh colliders, both through the static Physics class
 * and on a single collider. The tests place objects with Box and Sphere, cast mostly along +z from
 * the origin, and compare distances that can be worked out by hand. Hit and Nearest wrap the cast
 * so that a miss becomes null. The TestHost is made for each test, as xUnit creates a new instance
 * per test, so colliders do not leak between them.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private static readonly Ray s_forward = new(Vector3.Zero, Vector3.UnitZ);
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_ray_meets_overlapping_colliders_nearest_first_and_the_cast_honours_layers_distance_and_enabling()
    {
        // The far object is made first on purpose, so that hits in order of creation would fail
        // the test.
        var far = Sphere("Far", new Vector3(0, 0, 10), 1);
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One);
        var beside = Box("Beside", new Vector3(3, 0, 7), Vector3.One);
        var hits = new List<RaycastHit>();

        // The class is written as Engine.Physics because the bare name Physics means this
        // namespace here.
        Assert.Equal(2, Engine.Physics.RaycastAll(s_forward, hits));
        // The box of size 1 at z = 5 is entered at 5 - 0.5 = 4.5, the sphere of radius 1 at z = 10
        // at 10 - 1 = 9. The box at x = 3 is off the ray.
        Assert.Equal([("Near", 4.5f), ("Far", 9f)], hits.Select(h => (h.GameObject.Name, h.Distance)).ToArray());
        Assert.Equal(new Vector3(0, 0, -1), hits[0].Normal);
        Assert.Equal(new Vector3(0, 0, 4.5f), hits[0].Point);
        Assert.True(Engine.Physics.Raycast(s_forward, out var first));
        Assert.Same(near, first.Collider);

        // The limit of 4 ends short of the nearest face at 4.5.
        Assert.False(Engine.Physics.Raycast(s_forward, out _, maxDistance: 4));
        near.GameObject.Layer = 3;
        // The mask has every bit set but bit 3, so the nearer box on layer 3 is passed over and
        // the sphere behind it is hit.
        Assert.Same(far, Hit(s_forward, layerMask: ~(1 << 3)));
        near.Enabled = false;
        Assert.Same(far, Hit(s_forward));
        far.GameObject.SetActive(false);
        Assert.Null(Hit(s_forward));
        Assert.Same(beside, Hit(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ)));
    }

    [Fact]
    public void Colliders_follow_their_transforms_scale_and_rotation_included_and_a_ray_from_inside_misses()
    {
        var parent = new GameObject("Parent").Transform;
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.Transform.SetParent(parent, worldPositionStays: false);
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        parent.Position = new Vector3(0, 0, 10);
        // The box is centred at z = 10 and its length is 1 * 4, so its near face is at 10 - 2 = 8.
        Assert.Equal(8f, Nearest(s_forward)!.Value.Distance, 4);

        // Turned a quarter about y, its long side lies across the ray: the face is half a unit from the centre.
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var turned = Nearest(s_forward)!.Value;
        Assert.Equal(9.5f, turned.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), turned.Normal) < 1e-4f);

        parent.Position = new Vector3(0, 5, 10);
        // Five units up, the box no longer meets the ray along y = 0. The next ray starts at the
        // box's centre, and a start inside a collider counts as a miss.
        Assert.Null(Hit(s_forward));
        Assert.Null(Hit(new Ray(new Vector3(0, 5, 10), Vector3.UnitZ)));

        // A changed shape counts from the next cast; a disabled collider is left out of the casts but answers its own.
        parent.Position = new Vector3(0, 0, 10);
        box.Transform.LocalRotation = Quaternion.Identity;
        Assert.Equal(8f, Nearest(s_forward)!.Value.Distance, 4);
        box.Size = new Vector3(1, 1, 2);
        // Size and scale multiply: 2 * 4 = 8 long, so the near face is at 10 - 4 = 6.
        Assert.Equal(6f, Nearest(s_forward)!.Value.Distance, 4);
        box.Enabled = false;
        Assert.Null(Hit(s_forward));
        Assert.True(box.Raycast(s_forward, out var own));
        Assert.Equal(6f, own.Distance, 4);
        box.Enabled = true;
        parent.Position = new Vector3(0, 5, 10);

        // A flat object cannot be hit, and nothing fails.
        box.Transform.LocalScale = new Vector3(1, 0, 1);
        Assert.Null(Hit(new Ray(new Vector3(0, 5, 0), Vector3.UnitZ)));
    }

    [Fact]
    public void A_mesh_collider_hits_triangles_inside_the_mesh_bounds_and_takes_the_filter_s_mesh_by_default()
    {
        // One triangle in the plane z = 5 covering the lower-left half of the unit square.
        var mesh = new Mesh { Vertices = [new(0, 0, 5), new(1, 0, 5), new(0, 1, 5)] };
        mesh.Triangles = [0, 1, 2];
        // The bounds are flat in z, so the cast has to cope with a box of no thickness before it
        // tests triangles.
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 0, 5), new Vector3(1, 1, 5)), mesh.Bounds);
        var go = new GameObject("Model", typeof(MeshFilter), typeof(MeshCollider));
        go.GetComponent<MeshFilter>()!.Mesh = mesh;

        // The point (0.2, 0.2) is inside the triangle because 0.2 + 0.2 is below 1.
        Assert.Equal(5f, Nearest(new Ray(new Vector3(0.2f, 0.2f, 0), Vector3.UnitZ))!.Value.Distance, 4);
        // The same triangle is hit from behind too, and the normal points back towards the ray's
        // start.
        Assert.Equal(new Vector3(0, 0, 1), Nearest(new Ray(new Vector3(0.2f, 0.2f, 9), -Vector3.UnitZ))!.Value.Normal);
        // Inside the bounds, outside the triangle.
        Assert.Null(Hit(new Ray(new Vector3(0.8f, 0.8f, 0), Vector3.UnitZ)));
        var collider = go.GetComponent<MeshCollider>()!;
        Assert.True(collider.Raycast(new Ray(new Vector3(0.2f, 0.2f, 0), Vector3.UnitZ), out var own));
        Assert.Equal(5f, own.Distance, 4);
        Assert.False(collider.Raycast(new Ray(new Vector3(0.2f, 0.2f, 0), Vector3.UnitZ), out _, maxDistance: 4));

        // A mesh set on the collider takes the place of the filter's mesh. The old triangle is no
        // longer hit, and the new one is met at x and y from 5 to 6.
        go.GetComponent<MeshCollider>()!.SharedMesh = new Mesh { Vertices = [new(5, 5, 5), new(6, 5, 5), new(5, 6, 5)], Triangles = [0, 1, 2] };
        Assert.Null(Hit(new Ray(new Vector3(0.2f, 0.2f, 0), Vector3.UnitZ)));
        Assert.NotNull(Nearest(new Ray(new Vector3(5.2f, 5.2f, 0), Vector3.UnitZ)));
    }

    /// <summary>
    /// Gives the collider alone, for tests that ask which object was hit; null means that nothing
    /// was.
    /// </summary>
    private static Collider? Hit(Ray ray, int layerMask = Engine.Physics.AllLayers) =>
        Engine.Physics.Raycast(ray, out var hit, layerMask: layerMask) ? hit.Collider : null;

    /// <summary>
    /// Gives the whole hit, for tests of distance and normal. The hit is a value type, so a miss
    /// needs the nullable form.
    /// </summary>
    private static RaycastHit? Nearest(Ray ray) => Engine.Physics.Raycast(ray, out var hit) ? hit : null;

    private static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        var box = new GameObject(name, typeof(BoxCollider)).GetComponent<BoxCollider>()!;
        box.Transform.Position = position;
        box.Size = size;
        return box;
    }

    private static SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var sphere = new GameObject(name, typeof(SphereCollider)).GetComponent<SphereCollider>()!;
        sphere.Transform.Position = position;
        sphere.Radius = radius;
        return sphere;
    }
}
