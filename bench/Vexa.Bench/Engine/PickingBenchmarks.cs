/*
 * Times ray casts over a scene that setup builds once and the benchmarks only query. Setup stores
 * each box twice, as a collider in the engine and as an inverse matrix with local bounds, so that
 * the plain loop does the same tests without the engine. One screen point yields both the ray and
 * the pointer position. Setup ends by comparing the two hit counts, and a mismatch stops the run
 * before anything is timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;

namespace Vexa.Bench.Engine;

/// <summary>
/// A pointer ray against 1,000 box colliders (a 40 x 25 wall of turned, scaled boxes of which the ray meets a few),
/// through the physics cast and through the event system's physics raycaster, beside the physical limit: a plain loop
/// of the same ray-box tests over arrays of the boxes' inverse matrices and sizes.
/// </summary>
[MemoryDiagnoser]
public class PickingBenchmarks
{
    private const int Columns = 40;
    private const int Rows = 25;

    private readonly List<RaycastHit> _hits = [];
    private readonly List<RaycastResult> _results = [];
    /// <summary>
    /// Entry i here and entry i of the bounds describe the same box; the plain loop relies on that
    /// pairing.
    /// </summary>
    private readonly Matrix4x4[] _inverse = new Matrix4x4[Columns * Rows];
    private readonly Bounds[] _boxes = new Bounds[Columns * Rows];
    private string _dir = "";
    private EngineHost? _host;
    private EventSystem? _events;
    private PointerEventData? _pointer;
    private Ray _ray;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        _events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        var camera = new GameObject("Camera", typeof(Camera), typeof(PhysicsRaycaster)).GetComponent<Camera>()!;
        for (var i = 0; i < Columns * Rows; i++)
        {
            // Columns run from -20 to 19 and rows from -12 to 12, so centres span -24 to 22.8
            // across and -14.4 to 14.4 up, at depths 30 to 39.99.
            var go = new GameObject("Box", typeof(BoxCollider));
            // Rows of boxes 30 units ahead, each a little further than the last, turned and stretched.
            go.Transform.Position = new Vector3((i % Columns - Columns / 2) * 1.2f, (i / Columns - Rows / 2) * 1.2f, 30 + i * 0.01f);
            go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.1f, i * 0.05f, 0);
            go.Transform.LocalScale = new Vector3(1, 0.8f, 1.5f);
            var box = go.GetComponent<BoxCollider>()!;
            box.Size = new Vector3(0.9f);
            // Taken only after position, rotation and scale are set, since a later change to the
            // transform would leave this copy stale.
            Matrix4x4.Invert(go.Transform.LocalToWorldMatrix, out _inverse[i]);
            _boxes[i] = new Bounds(box.Center, box.Size);
        }
        var screen = new Vector2(Screen.Width / 2f + 3, Screen.Height / 2f + 2);
        _ray = camera.ScreenPointToRay(screen);
        _pointer = new PointerEventData(_events) { Position = screen };
        _host.RunFrames(2);
        if (Vexa.Engine.Physics.RaycastAll(_ray, _hits) == 0) throw new InvalidOperationException("The ray meets no box.");
        // Compares with the hits the cast on the previous line left in the list, so that cast must
        // come first.
        if (PlainLoop() != _hits.Count) throw new InvalidOperationException("The plain loop and the cast disagree.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        // Setup only names this folder and does not create it itself, so it may be absent.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "plain loop: 1,000 ray-box tests through stored inverse matrices")]
    public int PlainLoop()
    {
        var hits = 0;
        for (var i = 0; i < _boxes.Length; i++)
        {
            ref readonly var m = ref _inverse[i];
            var origin = Vector3.Transform(_ray.Origin, m);
            // Directions skip the translation. The box's scale changes their length, which does no
            // harm because the distance is discarded.
            var direction = Vector3.TransformNormal(_ray.Direction, m);
            // A box that encloses the ray's origin is not counted as a hit.
            if (!_boxes[i].Contains(origin) && _boxes[i].IntersectRay(origin, direction, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(Description = "physics cast: every collider the ray meets, nearest first")]
    public int RaycastAll() => Vexa.Engine.Physics.RaycastAll(_ray, _hits);

    [Benchmark(Description = "physics cast: the nearest collider")]
    public bool RaycastNearest() => Vexa.Engine.Physics.Raycast(_ray, out _);

    [Benchmark(Description = "event system: the pointer cast through canvases and the camera's physics raycaster")]
    public int PointerCast()
    {
        _events!.RaycastAll(_pointer!, _results);
        return _results.Count;
    }
}
