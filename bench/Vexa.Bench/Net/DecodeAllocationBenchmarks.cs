using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.DevServer.Game;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Bytes allocated per received message: decoding enciphered frames already in memory (each message holds its text
/// where it arrived), beside a message with a copy of its body text's UTF-8 bytes, what a decoder that copies texts
/// out must allocate; and, for a game that reads every text, the decoding with the string read once, beside the
/// message and its text made at once as a string. Each operation is one message.
/// </summary>
[MemoryDiagnoser]
public class DecodeAllocationBenchmarks
{
    private const int Frames = 256;

    private readonly List<NetMessage> _messages = new(Frames);
    private readonly List<string> _bodyErrors = [];
    private byte[] _pristine = [];
    private byte[] _received = [];
    private byte[] _body = [];
    private FrameDecoder _decoder = null!;

    [Params(256, 4096)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _body = Payloads.JsonLike(BodySize - 4);
        var frame = ReplyFrame.Text(1, Opcode.Recv.GAME, Encoding.UTF8.GetString(_body), ReplyEncoding.Enciphered, Payloads.Key);
        _pristine = new byte[frame.Length * Frames];
        for (var i = 0; i < Frames; i++) frame.CopyTo(_pristine, i * frame.Length);
        _received = new byte[_pristine.Length];
        _decoder = new FrameDecoder(Payloads.Key);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int MessageAndBytes()
    {
        _pristine.CopyTo(_received, 0);
        for (var i = 0; i < Frames; i++) _messages.Add(new NetMessage(i, 1100, _body.AsSpan().ToArray(), null));
        _messages.Clear();
        return Frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Decode()
    {
        _pristine.CopyTo(_received, 0);
        var result = _decoder.Decode(_received, _messages, _bodyErrors);
        _messages.Clear();
        return result.Messages;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int MessageAndString()
    {
        _pristine.CopyTo(_received, 0);
        for (var i = 0; i < Frames; i++) _messages.Add(new NetMessage { Index = i, Opcode = 1100, JsonString = Encoding.UTF8.GetString(_body) });
        _messages.Clear();
        return Frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int DecodeAndReadText()
    {
        _pristine.CopyTo(_received, 0);
        var result = _decoder.Decode(_received, _messages, _bodyErrors);
        var length = 0;
        foreach (var message in _messages) length += message.JsonString!.Length;
        _messages.Clear();
        return result.Messages + length;
    }
}
