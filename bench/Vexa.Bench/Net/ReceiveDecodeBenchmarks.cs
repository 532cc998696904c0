using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vexa.DevServer.Game;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Received frames over loopback TCP, about 1 MiB of them per operation: the receive thread's work (read into the
/// storage's free tail, decode every whole frame into a message as the handlers receive it, compact or renew the
/// storage), beside the physical limit of a raw read of the same bytes. A writer thread keeps the connection full.
/// Bodies are JSON texts of game records (a message holds their UTF-8 bytes where they arrived and makes its string
/// only when first read; an inflated text is copied out) or the same bytes as a binary reply (a message holds a
/// copy). <see cref="RawReadAndAllocate"/> is the floor below any decoder of this format: the same raw read, and the
/// objects the decoded messages must hold (each message, and a byte array of its body's size for a binary one)
/// allocated as their frames complete, without deciphering, inflating or filling them. <see cref="RawReadAndAllocateString"/> is the same floor for messages that hold their text as a string
/// (twice the UTF-8 size), and <see cref="ReadDecodeAndReadText"/> the decoding with every text read as a string
/// once, the full cost for a game that reads each reply's text.
/// </summary>
[MemoryDiagnoser]
public class ReceiveDecodeBenchmarks
{
    private const int BatchBytes = 1 << 20;

    private readonly List<NetMessage> _messages = new(NetworkConfig.MAX_MESSAGE_IN_QUEUE);
    private readonly List<string> _bodyErrors = [];
    private readonly byte[] _raw = new byte[NetworkConfig.RECV_BUF_SIZE];
    private LoopbackPair _pair = null!;
    private Thread _writer = null!;
    private ReceiveBuffer _received = null!;
    private byte[] _batch = [];
    private int _frames;
    private int _frameLength;
    private int _bodyLength;
    private volatile bool _stop;

    [Params(256, 4096, 65536)]
    public int BodySize { get; set; }

    [Params(ReplyEncoding.Plain, ReplyEncoding.Enciphered, ReplyEncoding.Compressed)]
    public ReplyEncoding Encoding { get; set; }

    [Params(false, true)]
    public bool Binary { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var key = Payloads.Key;
        var body = Payloads.JsonLike(BodySize - 4);
        var frame = Binary
            ? ReplyFrame.Binary(1, Opcode.Recv.GAME_BINARY, Payloads.JsonLike(BodySize), Encoding, key)
            : ReplyFrame.Text(1, Opcode.Recv.GAME, System.Text.Encoding.UTF8.GetString(body), Encoding, key);
        _frameLength = frame.Length;
        _bodyLength = Binary ? BodySize : body.Length;
        _frames = Math.Max(1, BatchBytes / frame.Length);
        _batch = new byte[frame.Length * _frames];
        for (var i = 0; i < _frames; i++) frame.CopyTo(_batch, i * frame.Length);
        _pair = new LoopbackPair();
        _received = new ReceiveBuffer(new FrameDecoder(key));
        _writer = new Thread(Write) { IsBackground = true };
        _writer.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _pair.Dispose();
        _writer.Join();
    }

    [Benchmark(Baseline = true)]
    public int RawRead()
    {
        var left = _batch.Length;
        while (left > 0) left -= _pair.Client.Receive(_raw, 0, Math.Min(left, _raw.Length), SocketFlags.None);
        return _batch.Length;
    }

    [Benchmark]
    public int RawReadAndAllocate() => RawReadAndHold(asString: false);

    [Benchmark]
    public int RawReadAndAllocateString() => RawReadAndHold(asString: true);

    [Benchmark]
    public int ReadAndDecode() => ReadAndDecode(readText: false);

    [Benchmark]
    public int ReadDecodeAndReadText() => ReadAndDecode(readText: true);

    private int RawReadAndHold(bool asString)
    {
        var left = _batch.Length;
        var done = 0;
        while (left > 0)
        {
            left -= _pair.Client.Receive(_raw, 0, Math.Min(left, _raw.Length), SocketFlags.None);
            // The messages of the frames this read completed live until the read's dispatch is over, as in the decoder.
            for (var complete = (_batch.Length - left) / _frameLength; done < complete; done++)
            {
                _messages.Add(asString
                    ? new NetMessage { Index = done, Opcode = Opcode.Recv.GAME, JsonString = new string('\0', _bodyLength) }
                    : Binary
                        ? new NetMessage(done, Opcode.Recv.GAME_BINARY, default, new byte[_bodyLength])
                        : new NetMessage(done, Opcode.Recv.GAME, default, null));
            }
            _messages.Clear();
        }
        return done;
    }

    private int ReadAndDecode(bool readText)
    {
        var storage = _received.Storage;
        var decoded = 0;
        var textLength = 0;
        while (decoded < _frames)
        {
            _received.MakeRoom();
            storage.Len += _pair.Client.Receive(storage.GetBuf(), storage.Len, storage.GetFreeSize(), SocketFlags.None);
            var result = _received.Decode(_messages, _bodyErrors);
            if (result.Error != null) throw new InvalidDataException(result.Error);
            decoded += result.Messages;
            if (readText)
            {
                foreach (var message in _messages) textLength += message.JsonString?.Length ?? 0;
            }
            _messages.Clear();
            _received.Compact();
        }
        return decoded + textLength;
    }

    private void Write()
    {
        try
        {
            while (!_stop) _pair.Server.Send(_batch);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
