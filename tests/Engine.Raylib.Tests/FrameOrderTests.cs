/*
 * Tests the order in which a frame's cameras and canvases are drawn, and which uniforms of a
 * shader source are taken as material uniforms. Plan receives cameras and canvases as plain lists
 * and returns steps that each carry a Camera or a Canvas, which the tests turn into names or
 * objects to compare. The constructor creates an EngineHost first, so the game objects made by the
 * helpers have a current host.
 */
namespace Vexa.Engine.Raylib.Tests;

[Collection("Engine")]
public sealed class FrameOrderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexa-order-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public FrameOrderTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Each_camera_draws_before_its_canvases_and_every_camera_before_the_overlays()
    {
        // Cameras in depth order and canvases in the UI's order, as the engine gives them; "gone" is disabled.
        var back = Camera("back");
        var idle = Camera("idle"); // no canvas: drawn in its turn
        var front = Camera("front");
        // Stays out of the list passed to Plan, which is how the planner sees a camera that does
        // not draw this frame.
        var gone = Camera("gone");
        var canvases = new[] { Canvas("ground", back), Canvas("world", front), Canvas("orphan", gone), Canvas("hud", null) };

        var steps = new FrameOrder().Plan([back, idle, front], canvases);

        // A canvas whose camera is not in the list is still drawn: it moves to the end with the
        // overlays, in canvas order, so orphan comes before hud.
        Assert.Equal(["camera back", "canvas ground", "camera idle", "camera front", "canvas world", "canvas orphan", "canvas hud"],
            steps.Select(s => s.Camera != null ? "camera " + s.Camera.Name : "canvas " + s.Canvas!.Name));
    }

    [Fact]
    public void Cameras_without_canvases_all_draw_and_a_frame_without_cameras_is_its_canvases()
    {
        var order = new FrameOrder();
        var a = Camera("a");
        var b = Camera("b");
        Assert.Equal([a, b], order.Plan([a, b], []).Select(s => s.Camera));

        var hud = Canvas("hud", null);
        var seen = Canvas("seen", a); // its camera is not drawn this frame
        // The same planner is used a second time, so steps left over from the first plan would
        // show up here.
        Assert.Equal([seen, hud], order.Plan([], [seen, hud]).Select(s => s.Canvas));
    }

    [Fact]
    public void Material_uniforms_are_the_float_and_vec4_ones_named_from_an_underscore_outside_comments()
    {
        const string source = """
            #version 330
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform float _Saturation;
            uniform highp vec4 _Tint, _Edge;
            uniform vec2 _Offset;
            // uniform float _Commented;
            /* uniform vec4 _Blocked; */
            void main() { }
            """;
        // The flag is true for a vec4 and false for a float. The precision word highp is skipped,
        // and a comma list gives one entry a name, so _Tint and _Edge both appear; _Offset is a
        // vec2 and drops out.
        Assert.Equal([("_Saturation", false), ("_Tint", true), ("_Edge", true)], GpuShader.MaterialUniforms(source));
        Assert.Equal([("_Saturation", false)], GpuShader.MaterialUniforms(Shader.Find("UI/Grey")!.Source));
    }

    private static Camera Camera(string name) => new GameObject(name).AddComponent<Camera>();

    private static Canvas Canvas(string name, Camera? camera)
    {
        var canvas = new GameObject(name, typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        // Without a camera the canvas keeps its default render mode, and Plan treats it as an
        // overlay.
        if (camera != null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
        }
        return canvas;
    }
}
