/*
 * Measures how fast small messages pass through a window of requests in flight, once as raw bytes
 * on a socket pair and once as remote calls. Setup starts the echo and a reader thread that
 * outlives the single runs, and the callback counts replies. Each benchmark notes its counter at
 * the start, sends while the window has room, then waits until the counter has risen by the whole
 * batch.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Messages per second with 100 requests in flight: remote calls of 256 bytes to the dev server's "echo" (a process
/// of its own), a new one sent whenever the count in flight drops below 100, beside raw 256-byte messages pipelined
/// through an asynchronous echo on the same window. Each operation is one message.
/// </summary>
[MemoryDiagnoser]
public class InFlightBenchmarks
{
    private const int Messages = 20_000;
    private const int Window = 100;
    private const int Size = 256;

    private ClientRig _rig = null!;
    private LoopbackPair _pair = null!;
    private Thread _reader = null!;
    private Action<VXSocket, NetMessage> _callback = null!;
    /// <summary>
    /// The two quotes count towards the size: 254 letters and 2 quotes make 256 bytes.
    /// </summary>
    private readonly string _params = "\"" + new string('x', Size - 2) + "\"";
    private readonly byte[] _message = Payloads.JsonLike(Size);
    /// <summary>
    /// Both counters only grow and are not reset between runs, so a benchmark must compare against
    /// the value it read at its start.
    /// </summary>
    private long _replies;
    private long _echoes;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new ClientRig();
        _callback = (_, _) => Interlocked.Increment(ref _replies);
        _pair = new LoopbackPair();
        _ = _pair.EchoAsync();
        _reader = new Thread(ReadEchoes) { IsBackground = true };
        _reader.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closing the sockets ends the reader's blocking receive; joining before that would hang.
        _pair.Dispose();
        _reader.Join();
        _rig.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public long RawPipelined()
    {
        var start = Volatile.Read(ref _echoes);
        var spin = new SpinWait();
        for (var sent = 0; sent < Messages;)
        {
            // With 150 sent and 50 echoed, 100 are in flight and the loop waits; one more echo
            // makes 99 and lets the next go.
            if (sent - (Volatile.Read(ref _echoes) - start) < Window)
            {
                _pair.Client.Send(_message);
                sent++;
            }
            else
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        while (Volatile.Read(ref _echoes) - start < Messages) spin.SpinOnce(sleep1Threshold: -1);
        // Nothing is left in flight here, so late echoes cannot count towards the next run.
        return Messages;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public long RemoteCalls()
    {
        var start = Interlocked.Read(ref _replies);
        var spin = new SpinWait();
        for (var sent = 0; sent < Messages;)
        {
            if (sent - (Interlocked.Read(ref _replies) - start) < Window)
            {
                BaseRpc.Send("echo", _params, _callback);
                sent++;
            }
            else
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        while (Interlocked.Read(ref _replies) - start < Messages) spin.SpinOnce(sleep1Threshold: -1);
        return Messages;
    }

    private void ReadEchoes()
    {
        var buffer = new byte[64 * 1024];
        long bytes = 0;
        try
        {
            while (true)
            {
                var read = _pair.Client.Receive(buffer);
                if (read == 0) return;
                // TCP keeps no message borders, so whole messages come from the running total: 300
                // bytes give 1, and 212 more give 2.
                bytes += read;
                Volatile.Write(ref _echoes, bytes / Size);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
