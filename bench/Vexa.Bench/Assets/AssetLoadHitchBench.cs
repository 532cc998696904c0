using System.Collections;
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Vexa.Engine;

namespace Vexa.Bench.Assets;

/// <summary>
/// Frame times of a busy scene (3,000 updating behaviours, 300 routines, a screen of 1,000 UI elements whose
/// canvas is redrawn each frame after a text changes) while a 20 MB bundle of 200 images opens and loads
/// asynchronously, beside the same frames with nothing loading. One iteration is one frame, paced at 60 frames a
/// second as a display would pace it; the figure that matters is the longest frame (Max), goal at most 1.5 times
/// the baseline's. The load starts with the first frame; the run reports the frame its last image arrived in.
/// </summary>
[Config(typeof(FrameConfig))]
public class AssetLoadHitchBench
{
    private const int Images = 200;
    private const int Side = 192;
    private const int Behaviours = 3000;
    private const int Routines = 300;
    private static readonly TimeSpan s_framePeriod = TimeSpan.FromSeconds(1.0 / 60);

    private string _directory = "";
    private string _bundlePath = "";
    private EngineHost? _host;
    private Canvas? _canvas;
    // A text in every panel changes each frame: the canvas is laid out and redrawn.
    private readonly List<Text> _changing = [];
    private long _frameStart;
    private int _frame;
    private int _loaded;
    private int _finishedAt = -1;
    private bool _loading;

    [GlobalSetup(Target = nameof(BusyFrames))]
    public void SetupIdle() => Setup(load: false);

    [GlobalSetup(Target = nameof(BusyFramesWhileA20MBBundleLoads))]
    public void SetupLoading() => Setup(load: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_loading) Console.WriteLine("// " + _loaded + " of " + Images + " images loaded" + (_finishedAt >= 0 ? ", the last in frame " + _finishedAt : "") + " of " + _frame);
        _host?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [IterationSetup]
    public void StartFrame()
    {
        if (_frame == 0 && _loading) StartLoad(_bundlePath, Images, onDone: frame => _finishedAt = frame);
        _frameStart = Stopwatch.GetTimestamp();
    }

    // The display paces frames: the rest of each period is idle, and the workers have it.
    [IterationCleanup]
    public void EndFrame()
    {
        _frame++;
        while (Stopwatch.GetElapsedTime(_frameStart) < s_framePeriod) Thread.Sleep(1);
    }

    [Benchmark(Baseline = true, Description = "busy frame, nothing loading")]
    public int BusyFrames() => Frame();

    [Benchmark(Description = "busy frame while a 20 MB bundle of 200 images loads asynchronously")]
    public int BusyFramesWhileA20MBBundleLoads() => Frame();

    private int Frame()
    {
        for (var i = 0; i < _changing.Count; i++) _changing[i].Content = ((_frame + i) & 1) == 0 ? "Score 1200" : "Score 1201";
        _host!.Step(1f / 60);
        return _canvas!.DrawCommands.Length;
    }

    private void Setup(bool load)
    {
        _directory = Directory.CreateTempSubdirectory("vexa-bench-").FullName;
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _directory, ShippedDataPath = _directory });
        _bundlePath = WriteBundle(Path.Combine(_directory, "o_gallery.vbundle"), Images, Side);
        Console.WriteLine("// the bundle holds " + new FileInfo(_bundlePath).Length / 1e6 + " MB");
        BuildScene();
        // The asynchronous path reaches its optimised form before it is measured, as in a game that has loaded before:
        // a smaller bundle of the same kind loads first, with enough requests for the runtime to recompile their code.
        const int WarmImages = 40;
        var warm = WriteBundle(Path.Combine(_directory, "o_warm.vbundle"), WarmImages, Side);
        var done = false;
        StartLoad(warm, WarmImages, onDone: _ => done = true);
        for (var i = 0; i < 600 && !done; i++) PacedFrame();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
        _loaded = 0;
        // Two seconds of frames, so that the frame code has reached its optimised form.
        for (var i = 0; i < 120; i++) PacedFrame();
        _frame = 0;
        _loading = load;
    }

    private void PacedFrame()
    {
        StartFrame();
        Frame();
        EndFrame();
    }

    private void StartLoad(string path, int images, Action<int> onDone)
    {
        var open = AssetBundle.LoadFromFileAsync(path);
        open.Completed += _ =>
        {
            var bundle = open.AssetBundle ?? throw new InvalidOperationException("The bundle did not open.");
            for (var i = 0; i < images; i++)
            {
                bundle.LoadAssetAsync<Texture2D>("image_" + i).Completed += request =>
                {
                    if (((AssetBundleRequest)request).Asset is not Texture2D { Width: Side }) throw new InvalidOperationException("An image did not load.");
                    if (++_loaded == images) onDone(_frame);
                };
            }
        };
    }

    private void BuildScene()
    {
        var font = Font.Load(Path.Combine(BenchScene.FontDirectory(), "DejaVuSans.ttf"));
        _canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<Canvas>()!;
        var scaler = _canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        var icon = Sprite.Create(new Texture2D(16, 16));
        for (var p = 0; p < 50; p++)
        {
            var panel = BenchScene.Element<Image>("Image", _canvas.Transform, new Vector2(p % 10 * 75, p / 10 * 260), new Vector2(70, 250));
            for (var i = 0; i < 16; i++) BenchScene.Element<Image>("Image", panel.Transform, new Vector2(i % 4 * 17, i / 4 * 17), new Vector2(16, 16)).Sprite = icon;
            for (var i = 0; i < 3; i++)
            {
                var text = BenchScene.Element<Text>("Text", panel.Transform, new Vector2(0, 70 + i * 19), new Vector2(70, 18));
                text.Font = font;
                text.FontSize = 14;
                text.Content = "Item " + (p * 3 + i);
                if (i == 0) _changing.Add(text);
            }
        }
        var world = new GameObject("World");
        for (var i = 0; i < Behaviours; i++)
        {
            var spinner = new GameObject("Spinner " + i, typeof(Spinner));
            spinner.Transform.SetParent(world.Transform, false);
        }
        var runner = world.AddComponent<Spinner>();
        for (var i = 0; i < Routines; i++) runner.StartCoroutine(Bob(runner.Transform));
    }

    /// <summary>A bundle of <paramref name="images"/> PNG images of <paramref name="side"/> pixels a side, about 100 KB each.</summary>
    private static string WriteBundle(string path, int images, int side)
    {
        var writer = new AssetBundleWriter(Path.GetFileNameWithoutExtension(path));
        var random = new Random(11);
        for (var n = 0; n < images; n++)
        {
            var texture = new Texture2D(side, side);
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    // A gradient with some grain: photographs and painted art compress about this well.
                    var grain = random.Next(12) / 255f;
                    texture.SetPixel(x, y, new Color(x / (float)side, y / (float)side + grain, 0.5f + grain, 1));
                }
            }
            writer.Add("image_" + n, texture);
        }
        writer.WriteTo(path, []);
        return path;
    }

    private static IEnumerator Bob(Transform transform)
    {
        for (var t = 0; ; t++)
        {
            transform.LocalPosition = new Vector3(0, MathF.Sin(t * 0.1f), 0);
            yield return null;
        }
    }

    /// <summary>
    /// One iteration is one frame; every frame is kept, the longest included. The first frame after the benchmark
    /// engine's own set-up is slow in both runs alike, so it is a warm-up frame (the load starts in it).
    /// </summary>
    private sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(60).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
        }
    }

    /// <summary>Turns its object and does about a microsecond of arithmetic a frame, as a game's behaviours do.</summary>
    private sealed class Spinner : Behaviour
    {
        private float _angle;
        private Vector3 _velocity = Vector3.UnitX;

        protected override void Update()
        {
            _angle += 0.5f;
            for (var i = 0; i < 32; i++) _velocity = Vector3.Normalize(Vector3.Cross(_velocity, Vector3.UnitZ) + _velocity * 0.5f);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle);
        }
    }
}
