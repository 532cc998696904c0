using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Inflating a compressed JSON-like payload as a socket's receive thread does, with the shared reset inflater,
/// beside a fresh platform <see cref="ZLibStream"/> per payload over the same bytes. The 64-byte payload shows the
/// fixed cost of a stream alone.
/// </summary>
[MemoryDiagnoser]
public class CompressToolBenchmarks
{
    private readonly byte[] _output = new byte[64 * 1024];
    private byte[] _packed = [];
    private MemoryStream _input = new();

    [Params(64, 1024, 16 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var buffer = new MemoryStream();
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal)) zlib.Write(Payloads.JsonLike(Size));
        _packed = buffer.ToArray();
        _input = new MemoryStream(_packed, writable: false);
    }

    [Benchmark(Baseline = true)]
    public int FreshZLibStream()
    {
        _input.Position = 0;
        using var zlib = new ZLibStream(_input, CompressionMode.Decompress, leaveOpen: true);
        int total = 0, read;
        while ((read = zlib.Read(_output, total, Size - total)) > 0) total += read;
        return total;
    }

    [Benchmark]
    public int Uncompress() => CompressTool.Uncompress(_packed, 0, _packed.Length, _output, Size);
}
