using System.Buffers.Binary;
using System.Globalization;
using VexaLib.Framework.Diagnostics;

namespace VexaLib.Framework.Net;

/// <summary>
/// Cuts the frames a server sends out of received bytes and decodes them into <see cref="NetMessage"/>s: the length
/// word with its enciphered (0x10000000) and compressed (0x20000000) bits, the payload XORed with the default key
/// and inflated from zlib, then index, opcode and body. It knows nothing of sockets or threads: bytes in, messages
/// and a consumed count out, so a socket's receive thread is a thin loop around it. No input makes it throw or read
/// outside the span it was given; every malformed frame ends in <see cref="FrameReadResult.Error"/>, and a body that
/// cannot be read leaves its message without a body and reports why in <c>bodyErrors</c>.
/// One thread at a time (a socket's receive thread); enciphered payloads are deciphered in place, and a short text
/// that was not compressed stays where it arrived: its message holds that slice of the input (see <see cref="InputHeld"/>).
/// </summary>
internal sealed class FrameDecoder
{
    /// <summary>The largest number of bytes a frame may carry after its length word, and the largest uncompressed size.</summary>
    public const int MaxMsgSize = 10485760;

    public const int EncipheredBit = 0x10000000;
    public const int CompressedBit = 0x20000000;

    /// <summary>The longest text a message holds where it arrived; a longer one is copied out.</summary>
    public const int HeldTextLimit = 8 * 1024;

    private readonly byte[] _keyPattern;
    private readonly int _keyLength;
    private readonly int _socketIndex;
    private readonly GameLogger? _log;
    private byte[] _uncompressed;

    /// <param name="key">The default socket key payloads are XORed with.</param>
    /// <param name="socketIndex">The socket whose frames these are, for the log.</param>
    /// <param name="log">Where each frame's flags and header are logged, if anywhere.</param>
    public FrameDecoder(char[] key, int socketIndex = 0, GameLogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("The key must hold at least one character.", nameof(key));
        // Made once: a frame of a few hundred bytes would spend more on making the pattern than on the XOR.
        _keyPattern = RepeatingXor.Pattern(key);
        _keyLength = key.Length;
        _socketIndex = socketIndex;
        _log = log;
        _uncompressed = new byte[NetworkConfig.RECV_BUF_SIZE];
    }

    /// <summary>Size of the decompression buffer, which grows to the largest uncompressed message and never shrinks.</summary>
    public int UncompressBufferSize => _uncompressed.Length;

    /// <summary>Whether a message of the last <see cref="Decode"/> holds a slice of its input, which must then not be written again while the message lives.</summary>
    public bool InputHeld { get; private set; }

    /// <summary>
    /// Decodes the whole frames at the start of <paramref name="received"/> in order, appending one message for each
    /// to <paramref name="messages"/>, and stops before a frame that is not complete yet. On a malformed frame it
    /// stops there with the error; the messages of the frames before it stay appended.
    /// </summary>
    public FrameReadResult Decode(ArraySegment<byte> received, List<NetMessage> messages, List<string> bodyErrors)
    {
        InputHeld = false;
        var pos = 0;
        var count = 0;
        while (received.Count - pos >= 4)
        {
            var word = BinaryPrimitives.ReadInt32BigEndian(received.AsSpan(pos));
            var len = word;
            var compressed = len >= CompressedBit;
            if (compressed)
            {
                Log("compressed net data");
                len -= CompressedBit;
            }
            var enciphered = len >= EncipheredBit;
            if (enciphered)
            {
                Log("has encrypted");
                len -= EncipheredBit;
            }
            if (len > MaxMsgSize || word < 0) return new FrameReadResult(pos, count, "illegal packageLen: " + len.ToString(CultureInfo.InvariantCulture));
            if (received.Count - pos - 4 < len) break;

            var error = DecodeFrame(received.Slice(pos + 4, len), compressed, enciphered, messages, bodyErrors);
            if (error != null) return new FrameReadResult(pos, count, error);
            count++;
            pos += 4 + len;
        }
        return new FrameReadResult(pos, count, null);
    }

    private string? DecodeFrame(ArraySegment<byte> payload, bool compressed, bool enciphered, List<NetMessage> messages, List<string> bodyErrors)
    {
        ArraySegment<byte> content;
        if (compressed)
        {
            if (payload.Count < 4) return $"a compressed frame of {payload.Count.ToString(CultureInfo.InvariantCulture)} bytes has no room for its uncompressed size";
            var size = BinaryPrimitives.ReadInt32BigEndian(payload);
            var stream = payload.AsSpan(4);
            if (enciphered) RepeatingXor.Apply(_keyPattern, _keyLength, 0, stream, stream);
            // The announced size decides an allocation, so it is held to the same limit as a frame.
            if (size < 0 || size > MaxMsgSize) return "illegal uncompressed size: " + size.ToString(CultureInfo.InvariantCulture);
            if (_uncompressed.Length < size) _uncompressed = new byte[size];
            int produced;
            try
            {
                produced = CompressTool.Uncompress(stream, _uncompressed.AsSpan(0, size));
            }
            catch (InvalidDataException e)
            {
                return "failed to uncompress net msg! " + e.Message;
            }
            if (produced != size)
            {
                return string.Format(CultureInfo.InvariantCulture, "[recvThread][ERROR]: uncompress len[{0}] should equal the sourceLen[{1}]", produced, size);
            }
            content = new ArraySegment<byte>(_uncompressed, 0, size);
        }
        else
        {
            if (enciphered) RepeatingXor.Apply(_keyPattern, _keyLength, 0, payload, payload);
            content = payload;
        }

        if (content.Count < 8) return $"a message of {content.Count.ToString(CultureInfo.InvariantCulture)} bytes is shorter than its index and opcode";
        var index = BinaryPrimitives.ReadInt32BigEndian(content);
        var opcode = BinaryPrimitives.ReadInt32BigEndian(content.AsSpan(4));
        if (_log is { IsEnabled: true }) _log.Write("socketIndex = {0}, index = {1}, opcode = {2}", _socketIndex, index, opcode);
        var body = content[8..];
        ArraySegment<byte> text = default;
        byte[]? bytes = null;
        if (body.Count > 0)
        {
            if (opcode is Opcode.Recv.GAME_BINARY or Opcode.Push.BINARY) bytes = CopyOut(body);
            else if (ReadText(body, out var utf8) is { } problem) bodyErrors.Add(problem);
            // The message keeps the UTF-8 bytes: a string would be twice their size and cost a transcoding that
            // most messages, read as JSON from the bytes, never need. A short text of the input stays where it is,
            // which saves an array per message; a long one, whose copy costs little beside its size, and one
            // inflated into the reused decompression buffer get an array of their own.
            else if (compressed || utf8.Count > HeldTextLimit) text = CopyOut(utf8);
            else
            {
                text = utf8;
                InputHeld = true;
            }
        }
        messages.Add(new NetMessage(index, opcode, text, bytes));
        return null;
    }

    private static byte[] CopyOut(ReadOnlySpan<byte> bytes)
    {
        // Filled at once, so not cleared first.
        var copy = GC.AllocateUninitializedArray<byte>(bytes.Length);
        bytes.CopyTo(copy);
        return copy;
    }

    // A body text is a 32-bit byte count and that many bytes of UTF-8, all inside the message.
    private static string? ReadText(ArraySegment<byte> body, out ArraySegment<byte> text)
    {
        text = default;
        if (body.Count < 4) return $"the body of {body.Count.ToString(CultureInfo.InvariantCulture)} bytes has no room for its text length";
        var length = BinaryPrimitives.ReadInt32BigEndian(body);
        if (length < 0 || length > body.Count - 4)
        {
            return $"the body text of {length.ToString(CultureInfo.InvariantCulture)} bytes does not fit the {(body.Count - 4).ToString(CultureInfo.InvariantCulture)} bytes left in the message";
        }
        text = body.Slice(4, length);
        return null;
    }

    private void Log(string line)
    {
        if (_log is { IsEnabled: true }) _log.Write(line);
    }
}
