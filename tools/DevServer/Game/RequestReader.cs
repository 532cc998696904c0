using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Vexa.DevServer.Game;

/// <summary>
/// Cuts the frames a client sends out of received bytes and decodes them. A frame is a length word (bit 28 set
/// when the payload is enciphered: the Base64 text of the message XORed with the client's sending key) and the
/// message: request index, opcode and the opcode's body. The sending key is the default key until the client took
/// the session key of its login; the reader then tries the session key first and the default key after, and takes
/// the first that yields an opcode a client sends. No input makes it throw; a malformed frame ends the pass with
/// an error. One connection's reader, one thread at a time.
/// </summary>
public sealed class RequestReader(SessionKeys keys)
{
    /// <summary>The largest payload a client frame may carry; the client's send buffer holds 32768 bytes.</summary>
    public const int MaxRequestSize = 1 << 20;

    private static readonly int[] s_clientOpcodes = [1, 2, 10, 17, 100, 101];

    private string? _sessionKey;

    /// <summary>From now on frames may come with the key of this session key and version text.</summary>
    public void UseSession(string sessionKey, string version) => _sessionKey = keys.Derive(sessionKey, version);

    /// <summary>Decodes the whole frames at the start of <paramref name="received"/>, appending one request for each.</summary>
    public RequestReadResult Read(ReadOnlySpan<byte> received, List<ClientRequest> requests)
    {
        var pos = 0;
        while (received.Length - pos >= 4)
        {
            var word = BinaryPrimitives.ReadInt32BigEndian(received[pos..]);
            var enciphered = (word & ReplyFrame.EncipheredBit) != 0;
            var len = word & 0x0FFFFFFF;
            if ((word & unchecked((int)0xE0000000)) != 0 || len > MaxRequestSize)
            {
                return new RequestReadResult(pos, "illegal length word 0x" + word.ToString("x8", CultureInfo.InvariantCulture));
            }
            if (received.Length - pos - 4 < len) break;
            var payload = received.Slice(pos + 4, len);
            var error = enciphered ? ReadEnciphered(payload, requests) : ReadMessage(payload, false, requests);
            if (error != null) return new RequestReadResult(pos, error);
            pos += 4 + len;
        }
        return new RequestReadResult(pos, null);
    }

    private string? ReadEnciphered(ReadOnlySpan<byte> text, List<ClientRequest> requests)
    {
        var plain = ArrayPool<byte>.Shared.Rent(Base64.GetMaxDecodedFromUtf8Length(text.Length));
        try
        {
            if (Base64.DecodeFromUtf8(text, plain, out _, out var length) != OperationStatus.Done) return "an enciphered payload that is not Base64 text";
            var message = plain.AsSpan(0, length);
            foreach (var key in (ReadOnlySpan<string?>)[_sessionKey, keys.DefaultKey])
            {
                if (key == null || message.Length < 8) continue;
                var opcode = BinaryPrimitives.ReadInt32BigEndian(message[4..]) ^ Pattern(key, 4);
                if (Array.IndexOf(s_clientOpcodes, opcode) < 0) continue;
                ReplyFrame.Xor(message, key);
                return ReadMessage(message, true, requests);
            }
            return "an enciphered payload that no key of this client deciphers";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    // The four key bytes that XOR a big-endian word at `offset`.
    private static int Pattern(string key, int offset)
    {
        var pattern = 0;
        for (var i = 0; i < 4; i++) pattern = (pattern << 8) | (byte)key[(offset + i) % key.Length];
        return pattern;
    }

    private static string? ReadMessage(ReadOnlySpan<byte> message, bool enciphered, List<ClientRequest> requests)
    {
        if (message.Length < 8) return $"a message of {message.Length} bytes is shorter than its index and opcode";
        var index = BinaryPrimitives.ReadInt32BigEndian(message);
        var opcode = BinaryPrimitives.ReadInt32BigEndian(message[4..]);
        var body = message[8..];
        var request = new ClientRequest(index, opcode) { Enciphered = enciphered };
        switch (opcode)
        {
            case 1 or 2:
                break;
            case 10 or 100:
                if (!TryText(ref body, out var function) || !TryText(ref body, out var parameters)) return $"request {index}: a name and parameters need two 16-bit counted texts";
                request = request with { Function = function, Params = parameters };
                break;
            case 101:
                if (body.Length < 4) return $"request {index}: a binary request needs its pack id";
                request = request with { PackId = BinaryPrimitives.ReadInt32BigEndian(body), Body = body[4..].ToArray() };
                break;
            case 17:
                if (body.Length < 12) return $"request {index}: a chat request needs its type, channel and state";
                var chat = body[12..];
                if (!TryText(ref chat, out var text)) return $"request {index}: a chat request needs a 16-bit counted text";
                request = request with
                {
                    ChatType = BinaryPrimitives.ReadInt32BigEndian(body),
                    Channel = BinaryPrimitives.ReadInt32BigEndian(body[4..]),
                    State = BinaryPrimitives.ReadInt32BigEndian(body[8..]),
                    Params = text,
                };
                break;
            default:
                request = request with { Body = body.ToArray() };
                break;
        }
        requests.Add(request);
        return null;
    }

    private static bool TryText(ref ReadOnlySpan<byte> body, out string text)
    {
        text = "";
        if (body.Length < 2) return false;
        var length = BinaryPrimitives.ReadUInt16BigEndian(body);
        if (body.Length - 2 < length) return false;
        text = Encoding.UTF8.GetString(body.Slice(2, length));
        body = body[(2 + length)..];
        return true;
    }
}
