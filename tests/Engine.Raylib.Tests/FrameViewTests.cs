/*
 * Tests what a host's Frame gives a backend to read: cameras, canvases, renderers, audio sources,
 * volume, shaders and input. Game objects and static settings go to the current host, which is the
 * one created last, so the order of NewHost and the other helper calls decides who owns what. The
 * tests cover the separation of two hosts, the sorting and geometry of sprites, and that reading a
 * frame allocates no managed memory.
 */
using System.Numerics;

namespace Vexa.Engine.Raylib.Tests;

[Collection("Engine")]
public sealed class FrameViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-frame-").FullName;
    /// <summary>
    /// In order of creation. The count names the next host's directory, and Dispose walks the list
    /// backwards so the newest host goes first.
    /// </summary>
    private readonly List<EngineHost> _hosts = [];

    [Fact]
    public void A_hosts_view_shows_that_hosts_frame_while_another_host_is_current()
    {
        var host = NewHost();
        // A mask of -1 has every bit set, so this camera sees all layers.
        var back = Camera("back", depth: -1, cullingMask: -1);
        // Clears bit 8 alone, so this camera sees every layer except 8, where the cube is.
        var front = Camera("front", depth: 2, cullingMask: ~(1 << 8));
        // Its depth lies between the other two, so it would appear in the middle of the list if
        // disabled cameras were included.
        Camera("off", depth: 0, cullingMask: -1).Enabled = false;
        var canvas = new GameObject("hud", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        var (renderer, mesh) = Cube(layer: 8);
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        // A static setting that lands on the current host, so it must be made before the second
        // host is created.
        AudioListener.Volume = 0.5f;
        var outline = LoadShader("outline");

        var other = NewHost(); // now the current host
        Camera("elsewhere", depth: 0, cullingMask: -1);
        // Taken from the first host after the second became current, so a view that looked at the
        // current host would show the wrong objects below.
        var view = host.Frame;

        Assert.Equal([back, front], view.Cameras);
        Assert.Equal([canvas], view.Canvases);
        Assert.Equal([renderer], view.MeshRenderers);
        Assert.Same(mesh, view.MeshSeenBy(back, renderer));
        Assert.Null(view.MeshSeenBy(front, renderer)); // layer 8 is outside its culling mask
        Assert.Equal([speaker], view.AudioSources);
        Assert.Equal(0.5f, view.ListenerVolume);
        Assert.Same(outline, view.FindShader("outline"));
        // The bundle was loaded while the first host was current, so the second does not know its
        // shader. UI/Grey needs no bundle.
        Assert.Null(other.Frame.FindShader("outline"));
        Assert.NotNull(view.FindShader("UI/Grey"));
        // The static Input follows the current host, which is the second one here.
        Assert.Same(Input.Feed, other.Frame.Input);
        Assert.NotSame(other.Frame.Input, view.Input);
        Assert.Single(other.Frame.Cameras);
        Assert.Empty(other.Frame.AudioSources);
    }

    [Fact]
    public void Sprite_renderers_draw_by_sorting_order_in_the_cameras_that_see_their_layer_at_the_sprite_s_size_and_pivot()
    {
        var host = NewHost();
        var all = Camera("all", depth: 0, cullingMask: -1);
        var notEight = Camera("not8", depth: 1, cullingMask: ~(1 << 8));
        var texture = new Texture2D(200, 100);
        // 50 x 40 pixels at (100, 20) of the texture, 20 pixels a unit, pivot a quarter across and at the bottom.
        var sprite = Sprite.Create(texture, new Rect(100, 20, 50, 40), new Vector2(0.25f, 0), 20);
        SpriteRenderer Add(string name, int order, int layer = 0)
        {
            var renderer = new GameObject(name) { Layer = layer }.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = order;
            return renderer;
        }
        var top = Add("top", 5);
        var first = Add("first", 0, layer: 8);
        var second = Add("second", 0);
        // A renderer without a sprite still takes its place in the sorted list, and SpriteSeenBy
        // is what rules it out.
        var empty = Add("empty", -1);
        empty.Sprite = null;
        var view = host.Frame;

        // first and second share order 0 and stay in order of creation.
        Assert.Equal([empty, first, second, top], view.SpriteRenderers);
        // The view already in hand shows the new order without a step in between.
        top.SortingOrder = -2;
        Assert.Equal([top, empty, first, second], view.SpriteRenderers);
        Assert.True(view.SpriteSeenBy(all, first));
        Assert.False(view.SpriteSeenBy(notEight, first));
        Assert.False(view.SpriteSeenBy(all, empty));
        // 50 x 40 pixels at 20 a unit are 2.5 x 2 units, and the pivot a quarter across puts the
        // left edge at -0.25 * 2.5 = -0.625.
        Assert.Equal(new Rect(-0.625f, 0, 2.5f, 2), first.LocalRect);
        // Fractions of the 200 x 100 texture: 100/200, 20/100, 50/200 and 40/100.
        Assert.Equal(new Rect(0.5f, 0.2f, 0.25f, 0.4f), first.TextureRect);
        Assert.Equal(Color.White, first.Color);
        second.Enabled = false;
        Assert.Equal([top, empty, first], view.SpriteRenderers);
    }

    [Fact]
    public void Reading_a_whole_frame_allocates_nothing()
    {
        var host = NewHost();
        Camera("back", depth: 0, cullingMask: -1);
        // A mask of 0 sees no layer, so the reads also take the path where a renderer is not seen.
        Camera("front", depth: 1, cullingMask: 0);
        Cube(layer: 0);
        new GameObject("picture").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(8, 8));
        new GameObject("hud", typeof(RectTransform), typeof(Canvas));
        new GameObject("speaker").AddComponent<AudioSource>();
        host.Step(1f / 60);
        // One read before the measurement, so whatever is built once on first use is not counted.
        var sum = Read(host.Frame);

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++) sum += Read(host.Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(0, sum);
    }

    // Everything a backend reads of one frame, reduced to a number so nothing is optimised away.
    private static float Read(FrameView frame)
    {
        var sum = frame.ListenerVolume + frame.Input.PointerPosition.X;
        var cameras = frame.Cameras;
        // Loops by index, because foreach over a list held as an interface would allocate an
        // enumerator and spoil the count.
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            sum += frame.ProjectionOf(camera).M11 + frame.WorldToViewOf(camera).M44;
            var renderers = frame.MeshRenderers;
            for (var r = 0; r < renderers.Count; r++) sum += frame.MeshSeenBy(camera, renderers[r])?.Triangles.Length ?? 0;
            var sprites = frame.SpriteRenderers;
            for (var r = 0; r < sprites.Count; r++) sum += frame.SpriteSeenBy(camera, sprites[r]) ? sprites[r].LocalRect.Width + sprites[r].TextureRect.Width : 0;
        }
        var canvases = frame.Canvases;
        for (var i = 0; i < canvases.Count; i++) sum += canvases[i].DrawCommands.Length;
        var sources = frame.AudioSources;
        for (var i = 0; i < sources.Count; i++) sum += sources[i].Volume;
        return sum + (frame.FindShader("UI/Grey")?.Source.Length ?? 0);
    }

    private EngineHost NewHost()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir, "host" + _hosts.Count)).FullName;
        // The new host becomes the current one, so objects made after this call belong to it.
        var host = new EngineHost(new EngineOptions { PersistentDataPath = dir, ShippedDataPath = dir });
        _hosts.Add(host);
        return host;
    }

    private static Camera Camera(string name, float depth, int cullingMask)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        return camera;
    }

    /// <summary>
    /// One triangle is enough here: the tests ask which mesh is seen, not what it looks like.
    /// </summary>
    private static (MeshRenderer Renderer, Mesh Mesh) Cube(int layer)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        var cube = new GameObject("cube", typeof(MeshFilter), typeof(MeshRenderer)) { Layer = layer };
        cube.GetComponent<MeshFilter>()!.Mesh = mesh;
        return (cube.GetComponent<MeshRenderer>()!, mesh);
    }

    /// <summary>
    /// Writes a bundle with a single shader and loads it back, which makes the shader known to the
    /// host that is current at the time of the call.
    /// </summary>
    private Shader LoadShader(string name)
    {
        var path = Path.Combine(_dir, name + ".vbundle");
        var writer = new AssetBundleWriter(name);
        writer.AddShader(name, "#version 330\n");
        writer.WriteTo(path, []);
        return AssetBundle.LoadFromFile(path)!.LoadAsset<Shader>(name)!;
    }

    public void Dispose()
    {
        for (var i = _hosts.Count - 1; i >= 0; i--) _hosts[i].Dispose();
        // Comes after the hosts are disposed, since their data directories lie inside this one.
        Directory.Delete(_dir, recursive: true);
    }
}
