/*
 * Holds the dev server's ReplyFrame, RequestReader and SessionKeys against the client's frame
 * format. Replies go through the client's FrameDecoder, while requests are built by the shared
 * Frames helper, optionally enciphered here, and read by RequestReader. The reader starts with the
 * default key and accepts session-enciphered requests only after UseSession. The last test feeds
 * it seeded noise and damaged requests.
 */
using System.Buffers.Binary;
using System.Text;
using Vexa.DevServer.Game;
using VexaLib.Framework.Net;
using static VexaLib.Framework.Tests.Net.ServerFrames;

namespace VexaLib.Framework.Tests.Net;

/// <summary>The dev server's own frame code: what it sends is what the client decodes, and it reads what the client sends.</summary>
public sealed class DevServerFrameTests
{
    private static readonly SessionKeys s_keys = new(new string(Key), "vXd3v6");

    [Fact]
    public void A_plain_reply_has_the_layout_of_the_format()
    {
        // Length 0x0e is 14: index 4, opcode 4 (0x44c is 1100), text length 4 and two bytes of
        // text. The length word does not count itself.
        Assert.Equal("0000000e000000050000044c000000027b7d", Hex.Of(ReplyFrame.Text(5, 1100, "{}", ReplyEncoding.Plain, Key)));
        // A null text leaves out the text length too, so only index and opcode remain: 8 bytes.
        Assert.Equal("00000008000000090000" + "03e9", Hex.Of(ReplyFrame.Text(9, 1001, null, ReplyEncoding.Plain, Key)));
    }

    [Theory]
    [InlineData(ReplyEncoding.Plain, 0x00000000)]
    [InlineData(ReplyEncoding.Enciphered, 0x10000000)]
    [InlineData(ReplyEncoding.Compressed, 0x20000000)]
    [InlineData(ReplyEncoding.CompressedEnciphered, 0x30000000)]
    public void Replies_in_every_encoding_are_what_the_client_decodes(ReplyEncoding encoding, int bits)
    {
        // The é takes two bytes in UTF-8, so a length counted in characters would cut the text
        // short.
        var text = ReplyFrame.Text(4, 1100, "{\"counter\":12,\"w\":\"é\"}", encoding, Key);
        var binary = ReplyFrame.Binary(5, 1101, [9, 8, 7], encoding, Key);
        var messages = new List<NetMessage>();

        var result = new FrameDecoder(Key).Decode(Join(text, binary), messages, []);

        Assert.Equal(new FrameReadResult(text.Length + binary.Length, 2, null), result);
        // The mask keeps the flag bits and drops the payload length.
        Assert.Equal(bits, BinaryPrimitives.ReadInt32BigEndian(text) & 0x70000000);
        Assert.Equal((4, 1100, "{\"counter\":12,\"w\":\"é\"}"), (messages[0].Index, messages[0].Opcode, messages[0].JsonString));
        Assert.Equal([9, 8, 7], messages[1].ByteStream);
    }

    [Fact]
    public void Requests_are_read_plain_and_enciphered_with_the_default_key_then_the_session_key()
    {
        var reader = new RequestReader(s_keys);
        var requests = new List<ClientRequest>();
        var login = Frames.JsonRequest(1, 10, "login", "{\"account\":\"ann\"}");
        var plain = Frames.JsonRequest(2, 100, "counter.add", "[]");
        var sessionKey = s_keys.Derive("s3ss10nK", "1.2.3");

        var first = Enciphered(login, new string(Key));
        // The third request already uses the session key, which the reader does not know yet. It
        // must deliver the first two, consume exactly their bytes and report an error.
        var stream = Join(first, plain, Enciphered(Frames.JsonRequest(3, 100, "echo", "{}"), sessionKey));
        Assert.Equal(new RequestReadResult(first.Length + plain.Length, "an enciphered payload that no key of this client deciphers"), reader.Read(stream, requests));
        Assert.Equal(2, requests.Count);

        reader.UseSession("s3ss10nK", "1.2.3");
        requests.Clear();
        // The same stream is now read from its start. The login frame still uses the default key,
        // so UseSession has to add a key, not replace one.
        Assert.Equal(new RequestReadResult(stream.Length, null), reader.Read(stream, requests));
        Assert.Equal([(1, 10, "login", "{\"account\":\"ann\"}", true), (2, 100, "counter.add", "[]", false), (3, 100, "echo", "{}", true)],
            requests.Select(r => (r.Index, r.Opcode, r.Function, r.Params, r.Enciphered)));
    }

    [Fact]
    public void The_session_key_follows_the_index_rule_of_the_version()
    {
        // (2 mod 4) × 4 + (1 mod 2) × 16 + (3 mod 4) = 27; 27 mod 5 = 2.
        Assert.Equal("cvXd3v6", s_keys.Derive("abcde", "1.2.3"));
    }

    [Fact]
    public void Random_bytes_never_make_the_reader_throw()
    {
        var random = new Random(7);
        var reader = new RequestReader(s_keys);
        var requests = new List<ClientRequest>();
        var valid = Enciphered(Frames.JsonRequest(1, 100, "echo", "{\"a\":1}"), new string(Key));
        for (var n = 0; n < 200_000; n++)
        {
            byte[] input;
            if (n % 2 == 0)
            {
                input = new byte[random.Next(0, 48)];
                random.NextBytes(input);
                // Half of the noise inputs get a length word that matches their size, with or
                // without the enciphered bit; otherwise nearly all would fail at the length and
                // never reach the payload code.
                if (input.Length >= 4 && n % 4 == 0) BinaryPrimitives.WriteInt32BigEndian(input, (input.Length - 4) | (random.Next(2) << 28));
            }
            else
            {
                input = (byte[])valid.Clone();
                // One flipped bit in a valid request can hit the length word, a flag or the Base64
                // text.
                input[random.Next(input.Length)] ^= (byte)(1 << random.Next(8));
            }
            requests.Clear();
            var result = reader.Read(input, requests);
            Assert.InRange(result.Consumed, 0, input.Length);
        }
    }

    // The client's sending form: the payload XORed with the key, as Base64 text, behind the enciphered bit.
    private static byte[] Enciphered(byte[] frame, string key)
    {
        var payload = frame[4..];
        Xor(payload, key.ToCharArray());
        var text = Encoding.ASCII.GetBytes(Convert.ToBase64String(payload));
        var result = new byte[4 + text.Length];
        // The length word counts the Base64 characters, not the raw payload: 30 bytes become 40
        // characters.
        BinaryPrimitives.WriteInt32BigEndian(result, text.Length | 0x10000000);
        text.CopyTo(result, 4);
        return result;
    }
}
