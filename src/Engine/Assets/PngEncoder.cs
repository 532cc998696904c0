/*
 * Compresses the rows into one zlib stream in memory, then writes the PNG signature and three
 * chunks (header, pixel data, end), each framed and checksummed by the same helper.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Vexa.Engine;

/// <summary>Encodes texture pixels as a PNG file (8 bits a channel, no filtering), for bundles written from textures made in code.</summary>
internal static class PngEncoder
{
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, TextureFormat format)
    {
        var channels = (int)format;
        var rowBytes = width * channels;
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this scope must close
        // before the compressed bytes are read; leaveOpen keeps them readable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // filter: none
                // Rows are tightly packed; a span shorter than height * rowBytes makes Slice
                // throw.
                zlib.Write(pixels.Slice(y * rowBytes, rowBytes));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        // Colour type 6 is RGBA, 2 is RGB; it must agree with the channels per row.
        header[9] = (byte)(format == TextureFormat.RGBA32 ? 6 : 2);
        WriteChunk(png, "IHDR"u8, header);
        // GetBuffer can return spare capacity, hence the cut to Length.
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts data alone: 13 for IHDR, whose chunk takes 25 bytes.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // A chunk's check value covers its type and its data.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }
}
