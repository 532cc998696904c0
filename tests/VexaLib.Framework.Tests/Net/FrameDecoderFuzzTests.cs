/*
 * Feeds a million generated inputs to FrameDecoder and checks each result for exceptions, writes
 * outside the span, and consistent counts and errors. RandomFrame fills a pool of valid frames,
 * Input joins some of them and usually damages the result, and the test decodes a copy placed
 * between two guard areas. Every 16th input also goes through Reference, a simple second decoder
 * whose messages and errors must agree. One seeded Random drives everything, so adding or moving a
 * draw changes all inputs after it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using VexaLib.Framework.Net;
using static VexaLib.Framework.Tests.Net.ServerFrames;

namespace VexaLib.Framework.Tests.Net;

/// <summary>
/// A seeded generator of frames (valid ones of every kind, then mutated: flipped bits, random length words,
/// truncation, inserted garbage, pure noise) fed to the decoder over a span inside a larger array.
/// </summary>
public sealed class FrameDecoderFuzzTests
{
    private const int Inputs = 1_000_000;
    /// <summary>
    /// A fixed seed gives input n the same bytes on each run, so the number in a failure message is
    /// enough to find it again.
    /// </summary>
    private const int Seed = 20_21;
    private const int Guard = 16;

    /// <summary>
    /// These are prefixes, as several messages go on with the offending values. A new decoder error
    /// has to be added here or the test fails.
    /// </summary>
    private static readonly string[] s_errors =
    [
        "illegal packageLen: ", "a message of ", "a compressed frame of ", "failed to uncompress net msg!", "illegal uncompressed size: ",
        "[recvThread][ERROR]: uncompress len[",
    ];

    [Fact]
    public void A_million_random_and_mutated_frames_never_throw_never_touch_outside_their_span_and_end_malformed_ones_in_the_close_path()
    {
        var random = new Random(Seed);
        // Frames are built once and reused, since compressing new ones for each of a million
        // inputs would be slow.
        var pool = Enumerable.Range(0, 2048).Select(_ => RandomFrame(random)).ToArray();
        var decoder = new FrameDecoder(Key);
        var messages = new List<NetMessage>();
        var bodyErrors = new List<string>();
        var storage = new byte[Guard + 64 * 1024 + Guard];
        var (valid, errors, partial, checkedAgainstReference) = (0, 0, 0, 0);
        var clock = Stopwatch.StartNew();

        for (var n = 0; n < Inputs; n++)
        {
            var input = Input(random, pool, out var intact);
            // An input that does not fit between the guards is skipped and counted nowhere.
            if (input.Length > storage.Length - 2 * Guard) continue;
            // The guards get fresh random bytes each round, so a stray write is unlikely to match
            // what was there. Their copies are taken before decoding.
            random.NextBytes(storage.AsSpan(0, Guard));
            random.NextBytes(storage.AsSpan(Guard + input.Length, Guard));
            input.CopyTo(storage, Guard);
            var before = storage.AsSpan(0, Guard).ToArray();
            var after = storage.AsSpan(Guard + input.Length, Guard).ToArray();
            messages.Clear();
            bodyErrors.Clear();

            FrameReadResult result;
            try
            {
                // The segment starts at offset 16, so code that indexes from the start of the
                // array would hit the guard. Decoding works on the copy in storage, and input
                // keeps its bytes for the later checks.
                result = decoder.Decode(new ArraySegment<byte>(storage, Guard, input.Length), messages, bodyErrors);
            }
            catch (Exception e)
            {
                Assert.Fail($"input {n} ({Hex.Of(input)}) threw {e}");
                return;
            }

            Assert.True(before.AsSpan().SequenceEqual(storage.AsSpan(0, Guard)) && after.AsSpan().SequenceEqual(storage.AsSpan(Guard + input.Length, Guard)), $"input {n} wrote outside its span");
            // Consumed must lie within the input, and the reported count must equal the messages
            // actually added.
            Assert.True(result.Consumed >= 0 && result.Consumed <= input.Length && result.Messages == messages.Count, $"input {n}: {result}");
            var rest = input.AsSpan(result.Consumed);
            if (result.Error == null)
            {
                // What is left is a frame still arriving, never a malformed one let through.
                Assert.True(rest.Length < 4 || IsPartialFrame(rest), $"input {n} left {Hex.Of(rest)} without an error");
                // Whole means that no bytes are left, so an empty input counts as well.
                if (rest.Length == 0) valid++;
                else partial++;
            }
            else
            {
                Assert.True(s_errors.Any(e => result.Error.StartsWith(e, StringComparison.Ordinal)), $"input {n}: undefined error {result.Error}");
                errors++;
            }
            // Only undamaged joined frames are marked intact, and those must be consumed to the
            // last byte without an error.
            if (intact) Assert.True(result.Error == null && rest.IsEmpty, $"intact input {n} was not decoded whole: {result}");

            // Every 16th input is checked against a plain reference decoder over the original bytes.
            if (n % 16 == 0)
            {
                var reference = Reference(input);
                Assert.True(reference.Error == (result.Error != null), $"input {n} ({Hex.Of(input)}): reference error {reference.Error}, decoder {result}");
                Assert.Equal(reference.Messages.Count, messages.Count);
                for (var i = 0; i < messages.Count; i++)
                {
                    var (index, opcode, json, bytes) = reference.Messages[i];
                    Assert.Equal((index, opcode, json), (messages[i].Index, messages[i].Opcode, messages[i].JsonString));
                    // A null byte array differs from an empty one: when the reference has none,
                    // the decoder must leave ByteStream null.
                    Assert.True(bytes == null ? messages[i].ByteStream == null : bytes.AsSpan().SequenceEqual(messages[i].ByteStream), $"input {n} message {i} bytes");
                }
                // Consumed is compared only for inputs without an error; for malformed ones, the
                // error and the messages before it must agree.
                if (reference.Error == false) Assert.Equal(reference.Consumed, result.Consumed);
                Assert.Equal(reference.BodyErrors, bodyErrors.Count);
                checkedAgainstReference++;
            }
        }

        // Each path was taken many times, or the generator is not doing its job.
        Assert.True(valid > Inputs / 10 && errors > Inputs / 10 && partial > Inputs / 20, $"valid {valid}, errors {errors}, partial {partial}");
        Console.WriteLine($"fuzz: {Inputs} inputs in {clock.ElapsedMilliseconds} ms: {valid} whole, {partial} partial, {errors} malformed, {checkedAgainstReference} checked against the reference");
    }

    private static bool IsPartialFrame(ReadOnlySpan<byte> rest)
    {
        // The caller makes sure that four bytes are present. The low 28 bits are the length; the
        // sign bit or 0x40000000 makes the word malformed. With word 0x10000064 the length is 100,
        // so 50 following bytes are a partial frame, while 100 would be a complete one that should
        // have been decoded.
        var word = BinaryPrimitives.ReadInt32BigEndian(rest);
        var len = word & 0x0FFFFFFF;
        return word >= 0 && (word & 0x40000000) == 0 && len <= FrameDecoder.MaxMsgSize && rest.Length - 4 < len;
    }

    private static byte[] Input(Random random, byte[][] pool, out bool intact)
    {
        intact = false;
        var frames = Join(Enumerable.Range(0, random.Next(1, 4)).Select(_ => pool[random.Next(pool.Length)]).ToArray());
        // Eight equally likely kinds; case 0 is the only one that promises a clean decode.
        switch (random.Next(8))
        {
            case 0:
                intact = true;
                return frames;
            case 1:
                // Flipped bits anywhere.
                for (var i = random.Next(1, 4); i > 0; i--) frames[random.Next(frames.Length)] ^= (byte)(1 << random.Next(8));
                return frames;
            case 2:
                // A random length word at the start of some frame or anywhere.
                BinaryPrimitives.WriteInt32BigEndian(frames.AsSpan(random.Next(Math.Max(1, frames.Length - 3))), random.Next(4) == 0 ? random.Next() : random.Next(-16, 64) | (random.Next(4) << 28));
                return frames;
            case 3:
                // At least one byte is cut off. A cut that falls exactly between two frames still
                // leaves a whole input.
                return frames[..random.Next(frames.Length)];
            case 4:
                var garbage = new byte[random.Next(1, 12)];
                random.NextBytes(garbage);
                var at = random.Next(frames.Length);
                return Join(frames[..at], garbage, frames[at..]);
            case 5:
                // Bytes after a flagged, plausible length word: mostly compressed garbage.
                var noise = new byte[random.Next(0, 40)];
                random.NextBytes(noise);
                var header = new byte[4];
                // The length matches the noise, so the decoder sees a complete frame and goes on
                // to inflate or decipher it.
                BinaryPrimitives.WriteInt32BigEndian(header, noise.Length | (random.Next(4) << 28));
                return Join(header, noise);
            case 6:
                // A frame whose body text announces a wrong length.
                var text = Encoding.UTF8.GetBytes("{\"k\":" + random.Next() + "}");
                var body = new byte[4 + text.Length];
                // The announced length runs from -3 to four more than the real one, so it can also
                // be right or merely short. A negative or too large one is a body error, which
                // does not make the frame itself malformed.
                BinaryPrimitives.WriteInt32BigEndian(body, text.Length + random.Next(-text.Length - 3, 5));
                text.CopyTo(body, 4);
                return Frame(Message(1, 1100, body), random.Next(2) == 0, random.Next(2) == 0);
            default:
                var bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
                return bytes;
        }
    }

    private static byte[] RandomFrame(Random random)
    {
        int[] opcodes = [1000, 1001, 1010, 1100, 1101, 2000, 2011, 2013, 11100, 11101, random.Next()];
        var opcode = opcodes[random.Next(opcodes.Length)];
        var size = random.Next(4) == 0 ? random.Next(0, 3000) : random.Next(0, 120);
        byte[] body;
        // Opcodes 1101 and 2013 carry raw bytes. One in ten of the others gets random bytes too,
        // where a text length is expected.
        if (opcode is 1101 or 2013 || random.Next(10) == 0)
        {
            body = new byte[size];
            random.NextBytes(body);
        }
        else
        {
            var text = new StringBuilder("{\"v\":\"");
            // A third of the characters may go up to 0x2FFF and take two or three bytes in UTF-8.
            // The range stays below the surrogates, which could not be encoded alone.
            for (var i = 0; i < size; i++) text.Append((char)random.Next(0x20, random.Next(3) == 0 ? 0x3000 : 0x7F));
            body = TextBody(text.Append("\"}").ToString());
            // Some frames carry no body at all, which is valid and gives a message with neither
            // text nor bytes.
            if (size == 0 && random.Next(2) == 0) body = [];
        }
        return Frame(Message(random.Next(-1, 2048), opcode, body), random.Next(2) == 0, random.Next(2) == 0);
    }

    // The format read in the plainest way: copy, XOR, inflate with the platform's zlib stream.
    private static (bool Error, int Consumed, List<(int, int, string?, byte[]?)> Messages, int BodyErrors) Reference(byte[] input)
    {
        var messages = new List<(int, int, string?, byte[]?)>();
        var bodyErrors = 0;
        var pos = 0;
        while (input.Length - pos >= 4)
        {
            var word = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(pos));
            var len = word;
            // Flags are removed by subtraction: 0x30000005 becomes 0x10000005, then 5. An
            // undefined 0x40000005 ends at 0x10000005 and is left to the size check.
            var compressed = len >= 0x20000000;
            if (compressed) len -= 0x20000000;
            var enciphered = len >= 0x10000000;
            if (enciphered) len -= 0x10000000;
            if (word < 0 || len > FrameDecoder.MaxMsgSize) return (true, pos, messages, bodyErrors);
            // A frame that has not fully arrived ends the loop without an error, and pos stays at
            // its start.
            if (input.Length - pos - 4 < len) break;
            var payload = input.AsSpan(pos + 4, len).ToArray();
            byte[] content;
            if (compressed)
            {
                // A compressed payload begins with its uncompressed size in four bytes. Only the
                // zlib stream behind it is enciphered, so the size is read before the XOR.
                if (len < 4) return (true, pos, messages, bodyErrors);
                var size = BinaryPrimitives.ReadInt32BigEndian(payload);
                var stream = payload[4..];
                if (enciphered) Xor(stream, Key);
                // The size is checked before it is used to allocate the buffer.
                if (size < 0 || size > FrameDecoder.MaxMsgSize) return (true, pos, messages, bodyErrors);
                content = new byte[size];
                var produced = 0;
                try
                {
                    using var z = new ZLibStream(new MemoryStream(stream), CompressionMode.Decompress);
                    // Read may return less than asked for, so it is repeated until the size is
                    // reached or the stream ends. Output beyond the announced size is never read.
                    while (produced < size)
                    {
                        var n = z.Read(content, produced, size - produced);
                        if (n == 0) break;
                        produced += n;
                    }
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    return (true, pos, messages, bodyErrors);
                }
                if (produced != size) return (true, pos, messages, bodyErrors);
            }
            else
            {
                content = payload;
                if (enciphered) Xor(content, Key);
            }
            // Index and opcode need 8 bytes; anything shorter is malformed, whatever its encoding.
            if (content.Length < 8) return (true, pos, messages, bodyErrors);
            var index = BinaryPrimitives.ReadInt32BigEndian(content);
            var opcode = BinaryPrimitives.ReadInt32BigEndian(content.AsSpan(4));
            var body = content[8..];
            string? json = null;
            byte[]? bytes = null;
            // A text body starts with a byte count that must fit in what follows: in a body of 10
            // bytes, 6 is accepted and 7 is a body error. Bytes after the counted text are
            // ignored, and a message with a body error is still added, with neither text nor
            // bytes.
            if (body.Length > 0)
            {
                if (opcode is 1101 or 2013) bytes = body;
                else if (body.Length >= 4 && BinaryPrimitives.ReadInt32BigEndian(body) is var count && count >= 0 && count <= body.Length - 4) json = Encoding.UTF8.GetString(body, 4, count);
                else bodyErrors++;
            }
            messages.Add((index, opcode, json, bytes));
            // The position moves only after a message is accepted, so a malformed or partial frame
            // is never counted as consumed.
            pos += 4 + len;
        }
        return (false, pos, messages, bodyErrors);
    }
}
