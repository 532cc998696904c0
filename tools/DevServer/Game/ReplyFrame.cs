using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Vexa.DevServer.Game;

/// <summary>
/// Builds frames as the server sends them: a length word whose bits 28 and 29 say enciphered and compressed, then
/// the message (request index, opcode, body) in one of the four <see cref="ReplyEncoding"/>s. Text bodies are a
/// 32-bit UTF-8 byte count and the bytes; the bodies of the binary opcodes 1101 and 2013 are raw. Any thread.
/// </summary>
public static class ReplyFrame
{
    public const int EncipheredBit = 0x10000000;
    public const int CompressedBit = 0x20000000;

    /// <summary>The frame of a message with a JSON text body; a null text sends index and opcode only.</summary>
    public static byte[] Text(int index, int opcode, string? json, ReplyEncoding encoding, ReadOnlySpan<char> key) =>
        Build(index, opcode, TextBody(json), encoding, key);

    /// <summary>A text body: the 32-bit UTF-8 byte count and the bytes; none for null.</summary>
    public static byte[] TextBody(string? json)
    {
        if (json == null) return [];
        var body = new byte[4 + Encoding.UTF8.GetByteCount(json)];
        BinaryPrimitives.WriteInt32BigEndian(body, body.Length - 4);
        Encoding.UTF8.GetBytes(json, body.AsSpan(4));
        return body;
    }

    /// <summary>The frame of a message whose body is sent as the bytes stand.</summary>
    public static byte[] Binary(int index, int opcode, ReadOnlySpan<byte> body, ReplyEncoding encoding, ReadOnlySpan<char> key) =>
        Build(index, opcode, body, encoding, key);

    /// <summary>Index, opcode and body, as the client decodes them after deciphering and inflating.</summary>
    public static byte[] Message(int index, int opcode, ReadOnlySpan<byte> body)
    {
        var message = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(message, index);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4), opcode);
        body.CopyTo(message.AsSpan(8));
        return message;
    }

    /// <summary>
    /// The frame of a message of index, opcode and body in <paramref name="encoding"/>; a frame that is not compressed
    /// is written straight into its array, with no copy of the message in between.
    /// </summary>
    public static byte[] Build(int index, int opcode, ReadOnlySpan<byte> body, ReplyEncoding encoding, ReadOnlySpan<char> key)
    {
        if (encoding is ReplyEncoding.Compressed or ReplyEncoding.CompressedEnciphered) return Build(Message(index, opcode, body), encoding, key);
        var frame = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), index);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), opcode);
        body.CopyTo(frame.AsSpan(12));
        var enciphered = encoding == ReplyEncoding.Enciphered;
        if (enciphered) Xor(frame.AsSpan(4), key);
        BinaryPrimitives.WriteInt32BigEndian(frame, (frame.Length - 4) | (enciphered ? EncipheredBit : 0));
        return frame;
    }

    /// <summary>The frame carrying <paramref name="message"/> in <paramref name="encoding"/>.</summary>
    public static byte[] Build(ReadOnlySpan<byte> message, ReplyEncoding encoding, ReadOnlySpan<char> key)
    {
        var compressed = encoding is ReplyEncoding.Compressed or ReplyEncoding.CompressedEnciphered;
        var enciphered = encoding is ReplyEncoding.Enciphered or ReplyEncoding.CompressedEnciphered;
        byte[] frame;
        int start;
        if (compressed)
        {
            using var zlib = new MemoryStream();
            zlib.Write(new byte[8]);
            using (var z = new ZLibStream(zlib, CompressionLevel.Fastest, leaveOpen: true)) z.Write(message);
            frame = zlib.ToArray();
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), message.Length);
            start = 8;
        }
        else
        {
            frame = new byte[4 + message.Length];
            message.CopyTo(frame.AsSpan(4));
            start = 4;
        }
        if (enciphered) Xor(frame.AsSpan(start), key);
        BinaryPrimitives.WriteInt32BigEndian(frame, (frame.Length - 4) | (enciphered ? EncipheredBit : 0) | (compressed ? CompressedBit : 0));
        return frame;
    }

    /// <summary>XORs <paramref name="data"/> with the low 8 bits of the key's characters, key position 0 at its first byte.</summary>
    public static void Xor(Span<byte> data, ReadOnlySpan<char> key)
    {
        // The key repeated over a whole number of vectors and of key lengths, so that each block starts at key position 0.
        var block = Vector<byte>.Count * key.Length;
        var at = 0;
        if (data.Length >= block && block <= 1024)
        {
            Span<byte> pattern = stackalloc byte[block];
            for (var i = 0; i < block; i++) pattern[i] = (byte)key[i % key.Length];
            for (; at + block <= data.Length; at += block)
            {
                for (var v = 0; v < block; v += Vector<byte>.Count)
                {
                    var chunk = data.Slice(at + v, Vector<byte>.Count);
                    (new Vector<byte>(chunk) ^ new Vector<byte>(pattern[v..])).CopyTo(chunk);
                }
            }
        }
        for (var i = at; i < data.Length; i++) data[i] ^= (byte)key[i % key.Length];
    }
}
