using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VexaLib.Framework.Tests.Net;

/// <summary>
/// Frames as a server sends them, built here byte by byte with the platform's zlib stream, independently of the
/// decoder under test.
/// </summary>
internal static class ServerFrames
{
    public static readonly char[] Key = "k3Y!x9z".ToCharArray();

    /// <summary>Index, opcode and the body as it stands.</summary>
    public static byte[] Message(int index, int opcode, ReadOnlySpan<byte> body)
    {
        var message = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(message, index);
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(4), opcode);
        body.CopyTo(message.AsSpan(8));
        return message;
    }

    /// <summary>A text body: its 32-bit UTF-8 byte count and the bytes.</summary>
    public static byte[] TextBody(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var body = new byte[4 + bytes.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, bytes.Length);
        bytes.CopyTo(body, 4);
        return body;
    }

    /// <summary>The frame of <paramref name="message"/>: length word with its flag bits, then the payload.</summary>
    public static byte[] Frame(byte[] message, bool compressed, bool enciphered, char[]? key = null)
    {
        key ??= Key;
        byte[] payload;
        if (compressed)
        {
            var stream = Zlib(message);
            if (enciphered) Xor(stream, key);
            payload = new byte[4 + stream.Length];
            BinaryPrimitives.WriteInt32BigEndian(payload, message.Length);
            stream.CopyTo(payload, 4);
        }
        else
        {
            payload = (byte[])message.Clone();
            if (enciphered) Xor(payload, key);
        }
        var word = payload.Length | (enciphered ? 0x10000000 : 0) | (compressed ? 0x20000000 : 0);
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, word);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Zlib(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    public static void Xor(Span<byte> data, char[] key)
    {
        for (var i = 0; i < data.Length; i++) data[i] ^= (byte)key[i % key.Length];
    }

    public static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
