/*
 * Builds one request frame in memory and parses it back, once by hand on a span and once through
 * the reused buffer class. Both paths reserve the length word, append the fields, fill the length
 * in last, then read everything in the order it was written. The returned sum depends on each
 * number and length read, which keeps the work from being optimised away.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using VexaLib.Framework.Net;

namespace Vexa.Bench.Net;

/// <summary>
/// Writing and then reading a typical JSON request frame (length word, index, opcode 100, function name and
/// parameters, each with a 16-bit length), beside the same work with <see cref="BinaryPrimitives"/> on a span.
/// </summary>
[MemoryDiagnoser]
public class ByteArrayBenchmarks
{
    private readonly byte[] _name = Encoding.UTF8.GetBytes("player.getInfo");
    private readonly byte[] _params = Encoding.UTF8.GetBytes("[10086,\"zh_hans\",{\"detail\":true}]");
    /// <summary>
    /// Has to hold the longest field; the parameters take 33 bytes.
    /// </summary>
    private readonly byte[] _scratch = new byte[256];
    private readonly byte[] _storage = new byte[NetworkConfig.SEND_BUF_SIZE];
    private readonly ByteArray _buffer = new(NetworkConfig.SEND_BUF_SIZE);

    [Benchmark(Baseline = true)]
    public int BinaryPrimitivesOnSpan()
    {
        var span = _storage.AsSpan();
        // Starts past the four bytes of the length word, whose value is unknown until the fields
        // are written.
        var len = 4;
        BinaryPrimitives.WriteInt32BigEndian(span[len..], 17);
        len += 4;
        BinaryPrimitives.WriteInt32BigEndian(span[len..], 100);
        len += 4;
        BinaryPrimitives.WriteUInt16BigEndian(span[len..], (ushort)_name.Length);
        _name.CopyTo(span[(len + 2)..]);
        len += 2 + _name.Length;
        BinaryPrimitives.WriteUInt16BigEndian(span[len..], (ushort)_params.Length);
        _params.CopyTo(span[(len + 2)..]);
        len += 2 + _params.Length;
        // The length excludes its own word: 12 + 16 + 35 = 63 bytes written, so 59 is stored and
        // the final sum is 59 + 17 + 100 + 14 + 33 = 223.
        BinaryPrimitives.WriteInt32BigEndian(span, len - 4);

        var pos = 0;
        var sum = BinaryPrimitives.ReadInt32BigEndian(span[pos..]);
        pos += 4;
        sum += BinaryPrimitives.ReadInt32BigEndian(span[pos..]);
        pos += 4;
        sum += BinaryPrimitives.ReadInt32BigEndian(span[pos..]);
        pos += 4;
        for (var field = 0; field < 2; field++)
        {
            var length = BinaryPrimitives.ReadUInt16BigEndian(span[pos..]);
            span.Slice(pos + 2, length).CopyTo(_scratch);
            pos += 2 + length;
            sum += length;
        }
        return sum;
    }

    [Benchmark]
    public int ByteArrayFrame()
    {
        var buffer = _buffer;
        // The buffer outlives each call, so it is emptied first; the length set at index 0 below
        // needs the frame to start there.
        buffer.Clear();
        buffer.WriteInt(0);
        buffer.WriteInt(17);
        buffer.WriteInt(100);
        buffer.WriteStringUShort(_name);
        buffer.WriteStringUShort(_params);
        buffer.SetInt(0, buffer.Len - 4);

        var sum = buffer.ReadInt();
        sum += buffer.ReadInt();
        sum += buffer.ReadInt();
        for (var field = 0; field < 2; field++)
        {
            // The cast keeps lengths above 32,767 positive: 40,000 held in a signed short is
            // -25,536.
            var length = (ushort)buffer.ReadShort();
            buffer.ReadBytes(length, _scratch);
            sum += length;
        }
        return sum;
    }
}
