using System.Buffers;
using System.Text;

namespace VexaLib.Framework.Net;

/// <summary>Whole-buffer gzip (RFC 1952) compression, and texts carried as Base64 of their gzip bytes. Any thread.</summary>
public static class Compression
{
    private const int ChunkSize = 4096;
    private const int DefaultLevel = 6;

    /// <summary>
    /// The gzip stream of the whole of <paramref name="data"/> at level 6, always a complete stream with header and
    /// trailer (an empty input too). A failure of the gzip stream raises a plain error with its message.
    /// </summary>
    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var deflater = new ZDeflater(DefaultLevel, ZLibNative.GZipWindowBits);
            var result = new ArrayBufferWriter<byte>(Math.Min(data.Length / 2 + 64, 1 << 20));
            ReadOnlySpan<byte> input = data;
            int code;
            do
            {
                code = deflater.Deflate(input, result.GetSpan(ChunkSize)[..ChunkSize], ZLibNative.Finish, out var consumed, out var produced);
                input = input[consumed..];
                result.Advance(produced);
            }
            while (code != ZLibNative.StreamEnd);
            return result.WrittenSpan.ToArray();
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    /// <summary>
    /// The decompressed bytes of the whole gzip stream in <paramref name="data"/> (members joined one after the
    /// other are read as one stream). A corrupt or truncated stream raises a plain error with the gzip library's message.
    /// </summary>
    public static byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var inflater = new ZInflater(ZLibNative.GZipWindowBits);
            var result = new ArrayBufferWriter<byte>(ChunkSize);
            ReadOnlySpan<byte> input = data;
            while (true)
            {
                var code = inflater.Inflate(input, result.GetSpan(ChunkSize)[..ChunkSize], ZLibNative.NoFlush, out var consumed, out var produced);
                input = input[consumed..];
                result.Advance(produced);
                if (code == ZLibNative.StreamEnd)
                {
                    if (input.Length < 2 || input[0] != 0x1F || input[1] != 0x8B) break;
                    inflater.Reset(ZLibNative.GZipWindowBits);
                }
                else if (code == ZLibNative.BufError)
                {
                    throw new InvalidDataException("unexpected end of the gzip stream");
                }
            }
            return result.WrittenSpan.ToArray();
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    /// <summary>The Base64 text (standard alphabet, padded) of the gzip stream of the UTF-8 bytes of <paramref name="str"/>.</summary>
    public static string CompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToBase64String(Compress(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>The text whose <see cref="CompressString"/> form <paramref name="str"/> is.</summary>
    public static string DecompressString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(str)));
    }

    /// <summary>Not implemented.</summary>
    public static void CompressFile(string sourceFile, string destinationFile) => throw new NotImplementedException("The method or operation is not implemented.");

    /// <summary>Not implemented.</summary>
    public static void DecompressFile(string sourceFile, string destinationFile) => throw new NotImplementedException("The method or operation is not implemented.");
}
