using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using VexaLib.Framework.Schedule;

namespace Vexa.Bench.Schedule;

/// <summary>
/// 1,000 endless schedules with a 0 interval, beside the physical limit of their work: 1,000 calls through
/// delegates held in an array. A schedule with a 0 interval calls once every two frames (the interval's wait,
/// then one frame), so one call of each takes two engine frames. The schedules are started over two frames,
/// so that every frame half of them call.
/// </summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private const int Schedules = 1_000;

    private readonly SchedulerCallback[] _delegates = new SchedulerCallback[Schedules];
    private string _dir = "";
    private EngineHost? _host;
    private long _calls;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < _delegates.Length; i++) _delegates[i] = Count;
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        var scheduler = Scheduler.Instance;
        for (var i = 0; i < Schedules; i++)
        {
            scheduler.CreateScheduler(0, 0, 0, Count, null);
            if (i == Schedules / 2 - 1) _host.Step(1f / 60);
        }
        _host.RunFrames(4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "1,000 delegate calls from an array")]
    public void DelegateArray()
    {
        var delegates = _delegates;
        for (var i = 0; i < delegates.Length; i++) delegates[i]();
    }

    [Benchmark(Description = "one engine frame of 1,000 schedules (500 call)")]
    public void ScheduledFrame() => _host!.Step(1f / 60);

    [Benchmark(Description = "two engine frames of 1,000 schedules (each calls once)")]
    public void ScheduledCycle()
    {
        _host!.Step(1f / 60);
        _host.Step(1f / 60);
    }

    private void Count() => _calls++;
}
