using System.Collections;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;

namespace Vexa.Bench.Engine;

/// <summary>
/// One engine frame of 10,000 idle behaviours and 1,000 routines that yield every frame, beside the
/// physical limit of the same work: 11,000 calls through delegates held in a plain array, each
/// bound to an object of its own as each behaviour is.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Behaviours = 10_000;
    private const int Routines = 1_000;

    private readonly Action[] _delegates = new Action[Behaviours + Routines];
    private string _dir = "";
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < _delegates.Length; i++) _delegates[i] = new Target().Nothing;
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        var go = new GameObject("idle");
        for (var i = 0; i < Behaviours; i++) go.AddComponent<Idle>();
        var runner = go.GetComponent<Idle>()!;
        for (var i = 0; i < Routines; i++) runner.StartCoroutine(Forever());
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "11,000 delegates, each on its own object, from an array")]
    public void DelegateArray()
    {
        var delegates = _delegates;
        for (var i = 0; i < delegates.Length; i++) delegates[i]();
    }

    [Benchmark(Description = "engine frame: 10,000 behaviours + 1,000 routines")]
    public void EngineFrame() => _host!.Step(1f / 60);

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private sealed class Target
    {
        public void Nothing()
        {
        }
    }

    private sealed class Idle : Behaviour
    {
        protected override void Update()
        {
        }
    }
}
