using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Bytes allocated (and time taken) per request on the send path in steady state: <see cref="BaseRpc.Send"/> of a
/// JSON request, framed, enciphered in place and sent to a dev server in a process of its own that reads it and
/// answers nothing, beside the same frame written by hand with <see cref="BinaryPrimitives"/> and sent raw. With
/// <see cref="SessionKey"/> the client enciphers with the key made of its login's session key, as the game does.
/// </summary>
[MemoryDiagnoser]
public class SendPathBenchmarks
{
    private const string Function = "echo";
    private const string Parameters = "[10086,\"zh_hans\",{\"detail\":true}]";

    private readonly byte[] _frame = new byte[NetworkConfig.SEND_BUF_SIZE];
    private ClientRig _rig = null!;
    private LoopbackPair _pair = null!;
    private Action<VXSocket, NetMessage> _callback = null!;

    [Params(false, true)]
    public bool SessionKey { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new ClientRig(SessionKey, "--drop-replies-to", Function);
        _callback = static (_, _) => { };
        _pair = new LoopbackPair();
        _ = Task.Run(Drain);
        // Warms the request pool: every slot of the ring has been filled once.
        for (var i = 0; i < 2100; i++) BaseRpc.Send(Function, Parameters, _callback);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pair.Dispose();
        _rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawFrame()
    {
        var span = _frame.AsSpan();
        var length = 4;
        BinaryPrimitives.WriteInt32BigEndian(span[length..], 17);
        length += 4;
        BinaryPrimitives.WriteInt32BigEndian(span[length..], Opcode.Send.GAME);
        length += 4;
        length += Counted(span[length..], Function);
        length += Counted(span[length..], Parameters);
        BinaryPrimitives.WriteInt32BigEndian(span, length - 4);
        return _pair.Client.Send(_frame, 0, length, SocketFlags.None);
    }

    [Benchmark]
    public int Send()
    {
        BaseRpc.Send(Function, Parameters, _callback);
        return _rig.Socket.SendBuf.Len;
    }

    private static int Counted(Span<byte> span, string text)
    {
        var length = Encoding.UTF8.GetBytes(text, span[2..]);
        BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)length);
        return 2 + length;
    }

    private async Task Drain()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (await _pair.Server.ReceiveAsync(buffer, SocketFlags.None) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
