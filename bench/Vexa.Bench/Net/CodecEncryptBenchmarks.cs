using System.Buffers.Text;
using System.Text;
using BenchmarkDotNet.Attributes;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Enciphering a 16 KiB payload behind a frame's length word into a send buffer, beside the physical limit: a
/// vectorised XOR into a reused buffer followed by span Base64 into the send buffer. "Literal" is the form with a
/// temporary array and a Base64 text, for orientation.
/// </summary>
[MemoryDiagnoser]
public class CodecEncryptBenchmarks
{
    private const int Size = 16 * 1024;

    private readonly byte[] _keyStream = Payloads.KeyStream(Payloads.Key, Size);
    private readonly byte[] _scratch = new byte[Size];
    private readonly byte[] _output = new byte[4 + Size * 4 / 3 + 4];
    private char[] _key = Payloads.Key;
    private byte[] _data = [0, 0, 0, 0, .. Payloads.JsonLike(Size)];

    [Benchmark(Baseline = true)]
    public int VectorXorThenSpanBase64()
    {
        XorBaselines.Vector(_data.AsSpan(4, Size), _keyStream, _scratch);
        Base64.EncodeToUtf8(_scratch, _output.AsSpan(4), out _, out var written);
        return written;
    }

    [Benchmark]
    public int Literal()
    {
        var temporary = new byte[Size];
        XorBaselines.Bytes(_data.AsSpan(4, Size), _key, temporary);
        var text = Convert.ToBase64String(temporary);
        return Encoding.ASCII.GetBytes(text, 0, text.Length, _output, 4);
    }

    [Benchmark]
    public int CodecEncrypt()
    {
        Codec.Encrypt(ref _key, ref _data, 4, Size, _output, out var written);
        return written;
    }
}
