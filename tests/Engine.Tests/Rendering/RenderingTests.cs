/*
 * Checks the parts of rendering that need no picture: finding shaders by name, the order of
 * cameras, which renderers a camera sees, and the camera's matrices. The tests build objects in a
 * TestHost and read the results from RenderingRuntime.Current or from the camera itself. The
 * projection test compares two independent routes from world to screen, the matrices and
 * WorldToScreenPoint, so a change to one of them alone makes it fail.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.Rendering;

public sealed class RenderingTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Shaders_are_found_by_name_among_loaded_ones_then_the_engines_own()
    {
        var grey = Shader.Find("UI/Grey");
        Assert.NotNull(grey);
        Assert.Contains("_Saturation", grey.Source);
        Assert.Same(grey, Shader.Find("UI/Grey"));
        // The default shader is found although its source is empty, so an empty Source does not
        // mean a missing shader.
        Assert.Equal("", Shader.Find("UI/Default")!.Source);
        // Shader names are case-sensitive.
        Assert.Null(Shader.Find("ui/grey"));
        Assert.Null(Shader.Find("outline"));

        var path = Path.Combine(_test.Root, "shaders.vbundle");
        var writer = new AssetBundleWriter("shaders");
        writer.AddShader("outline", "#version 330\n");
        writer.WriteTo(path, []);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // Opening the bundle is not enough; the shader can be found by name only once LoadAsset
        // has loaded it.
        Assert.Null(Shader.Find("outline")); // not loaded yet
        var loaded = bundle.LoadAsset<Shader>("outline");
        Assert.Same(loaded, Shader.Find("outline"));

        // Passing true also unloads the assets taken from the bundle, so the name is gone again.
        bundle.Unload(true);
        Assert.Null(Shader.Find("outline"));
    }

    [Fact]
    public void Cameras_draw_by_depth_then_in_enabling_order_and_see_renderers_on_their_layers_with_a_mesh()
    {
        var late = Camera("late", depth: 5);
        var first = Camera("first", depth: -1);
        var tie = Camera("tie", depth: 5);
        // The lowest depth draws first. The two cameras at depth 5 keep the order in which they
        // were enabled, so late comes before tie until its depth is raised to 10.
        Assert.Equal([first, late, tie], RenderingRuntime.Current.CamerasInDrawOrder());
        late.Depth = 10;
        Assert.Equal([first, tie, late], RenderingRuntime.Current.CamerasInDrawOrder());
        tie.Enabled = false;
        Assert.Equal([first, late], RenderingRuntime.Current.CamerasInDrawOrder());

        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        var cube = new GameObject("cube", typeof(MeshFilter), typeof(MeshRenderer)) { Layer = 8 };
        var renderer = cube.GetComponent<MeshRenderer>()!;
        cube.GetComponent<MeshFilter>()!.Mesh = mesh;
        Assert.False(renderer.IsSeenBy(first)); // no triangles yet
        mesh.Triangles = [0, 1, 2];
        Assert.True(renderer.IsSeenBy(first));
        // The mask leaves out bit 8, the cube's layer.
        first.CullingMask = ~(1 << 8);
        Assert.False(renderer.IsSeenBy(first));
        // The list holds the active renderers whether or not a camera sees them; culling is
        // decided per camera in IsSeenBy.
        Assert.Equal([renderer], RenderingRuntime.Current.Renderers);
        cube.SetActive(false);
        Assert.Empty(RenderingRuntime.Current.Renderers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projection_puts_points_where_the_camera_says_they_appear_on_the_screen(bool orthographic)
    {
        _test.Backend.ScreenWidth = 800;
        _test.Backend.ScreenHeight = 600;
        var camera = Camera("eye", depth: 0);
        camera.Orthographic = orthographic;
        // The right half of an 800 by 600 screen, so pixels 400 to 800 across. A viewport that
        // does not start at 0 shows whether its offset is counted.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 50;
        camera.Transform.Position = new Vector3(1, 2, -10);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first.
        var toClip = camera.WorldToViewMatrix * camera.ProjectionMatrix;
        var viewport = camera.PixelRect;

        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(3, -1, 5), new Vector3(-2, 4, 20) })
        {
            var clip = Vector4.Transform(new Vector4(world, 1), toClip);
            // Division by W gives the perspective.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var screen = camera.WorldToScreenPoint(world);
            // Maps -1..1 onto the viewport: 0 gives 400 + 0.5 * 400 = 600.
            Assert.Equal(screen.X, viewport.X + (ndc.X + 1) / 2 * viewport.Width, 2);
            Assert.Equal(screen.Y, viewport.Y + (ndc.Y + 1) / 2 * viewport.Height, 2);
            // Depth runs from -1 to 1 here, not from 0 to 1 as in some graphics APIs.
            Assert.InRange(ndc.Z, -1, 1);
        }

        // The near and far planes land on the ends of the depth range.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var near = Vector4.Transform(new Vector4(camera.Transform.Position + forward * 0.5f, 1), toClip);
        var far = Vector4.Transform(new Vector4(camera.Transform.Position + forward * 50, 1), toClip);
        Assert.Equal(-1, near.Z / near.W, 4);
        Assert.Equal(1, far.Z / far.W, 4);
    }

    /// <summary>
    /// The camera is enabled as it is added, so the order of calls decides between equal depths.
    /// </summary>
    private static Camera Camera(string name, float depth)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }
}
