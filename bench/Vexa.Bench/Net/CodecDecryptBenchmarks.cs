using BenchmarkDotNet.Attributes;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Deciphering a 16 KiB received payload in place with the 7-character default key, beside the physical limit:
/// a vectorised XOR of the same bytes with a keystream laid out in advance.
/// </summary>
[MemoryDiagnoser]
public class CodecDecryptBenchmarks
{
    private const int Size = 16 * 1024;

    private char[] _key = Payloads.Key;
    private readonly byte[] _keyStream = Payloads.KeyStream(Payloads.Key, Size);
    private byte[] _data = Payloads.JsonLike(Size);

    [Benchmark(Baseline = true)]
    public void VectorXor() => XorBaselines.Vector(_data, _keyStream, _data);

    [Benchmark]
    public void ByteLoopXor() => XorBaselines.Bytes(_data, _key, _data);

    [Benchmark]
    public void CodecDecrypt() => Codec.Decrypt(ref _key, ref _data, 0, Size, _data);
}
