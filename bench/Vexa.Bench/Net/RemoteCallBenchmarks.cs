using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// One remote call's round trip over loopback (the request framed and enciphered in the send buffer, the dev server's
/// "echo" in a process of its own, the reply decoded on the receive thread and handed to the callback), beside a raw
/// TCP ping-pong of the same number of bytes with an asynchronous echo in the dev server's style. Each iteration is one
/// round trip, so the percentiles are those of single calls. The warm-up is thousands of calls long: tiered compilation
/// replaces hot code by its optimised form some 100 ms after it became hot, in this process and in the dev server's,
/// and 200 warm-up calls (20 to 40 ms) left the measured calls partly on the first, unoptimised code.
/// </summary>
[Config(typeof(PerCall))]
public class RemoteCallBenchmarks
{
    private ClientRig _rig = null!;
    private LoopbackPair _pair = null!;
    private Action<VXSocket, NetMessage> _callback = null!;
    private string _params = "";
    private byte[] _ping = [];
    private byte[] _pong = [];
    private int _replied;

    [Params(64, 1024, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new ClientRig();
        _params = "\"" + new string('x', Size - 2) + "\"";
        _callback = (_, _) => Volatile.Write(ref _replied, 1);
        _pair = new LoopbackPair();
        _ = _pair.EchoAsync();
        _ping = Payloads.JsonLike(Size);
        _pong = new byte[Size];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pair.Dispose();
        _rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawPingPong()
    {
        _pair.Client.Send(_ping);
        for (var read = 0; read < Size;) read += _pair.Client.Receive(_pong, read, Size - read, SocketFlags.None);
        return Size;
    }

    [Benchmark]
    public int RemoteCall()
    {
        _replied = 0;
        BaseRpc.Send("echo", _params, _callback);
        var spin = new SpinWait();
        while (Volatile.Read(ref _replied) == 0) spin.SpinOnce(sleep1Threshold: -1);
        return Size;
    }

    private sealed class PerCall : ManualConfig
    {
        public PerCall()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5000).WithIterationCount(3000));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99));
        }
    }
}
