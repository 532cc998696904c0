/*
 * Checks two helpers against other implementations: CompressTool, which packs and unpacks zlib
 * data in arrays the caller supplies, and Compression, which handles gzip data and Base64 text.
 * Fixture reads a raw file and its packed partner from the test data; the packed bytes go through
 * a helper and the result must equal the raw ones. In the other direction the helpers' own output
 * is read back by SharpZipLib's Inflater or by the gzip command. The fixture files must therefore
 * be on disk, and a gzip executable must be on the path.
 */
using System.Diagnostics;
using ICSharpCode.SharpZipLib.Zip.Compression;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests;

public class CompressionTests
{
    // Made by Python's zlib module (TestData/make_fixtures.py).
    public static TheoryData<string> ZLibFixtures => new()
    {
        "json-level6", "json-level0-stored", "noise-level9", "zeros-level1", "empty", "json-window1k", "json-sync-flush",
    };

    [Theory]
    [MemberData(nameof(ZLibFixtures))]
    public void Uncompress_reads_streams_of_an_independent_zlib(string name)
    {
        // The stream sits at offset 3 behind the filler bytes, and the output has ten bytes more
        // than needed, so the returned count must come from the data and not from the room
        // offered.
        var (raw, packed) = Fixture(name, "zz");
        var output = new byte[raw.Length + 10];
        Assert.Equal(raw.Length, CompressTool.Uncompress(Framed(packed), 3, packed.Length, output, raw.Length + 10));
        Assert.Equal(raw, output[..raw.Length]);

        // Clearing removes the first result, which would otherwise satisfy the second comparison.
        // The second call offers half the room (101 raw bytes would give 50) and must fill it and
        // return that count without an error, although the stream holds more.
        Array.Clear(output);
        Assert.Equal(raw.Length / 2, CompressTool.Uncompress(packed, 0, packed.Length, output, raw.Length / 2));
        Assert.Equal(raw[..(raw.Length / 2)], output[..(raw.Length / 2)]);
    }

    [Fact]
    public void Each_Uncompress_starts_from_a_reset_inflater()
    {
        var (raw, packed) = Fixture("json-level6", "zz");
        var output = new byte[raw.Length];
        // Two calls that stop midway come first: one has half the input and room for ten bytes,
        // the other fails on its header. If either left state behind in the inflater, the complete
        // run after them would go wrong.
        CompressTool.Uncompress(packed, 0, packed.Length / 2, output, 10);
        Assert.Throws<InvalidDataException>(() => CompressTool.Uncompress([1, 2, 3, 4], 0, 4, output, 10));
        Assert.Equal(raw.Length, CompressTool.Uncompress(packed, 0, packed.Length, output, raw.Length));
        Assert.Equal(raw, output);
    }

    [Fact]
    public void A_truncated_stream_yields_what_it_holds()
    {
        var (raw, packed) = Fixture("json-level6", "zz");
        var output = new byte[raw.Length];
        // A zlib stream ends in a four-byte Adler-32 checksum, so this cut removes the check but
        // leaves the compressed data whole. The call must return normally, and what it produced
        // must be a prefix of the raw bytes.
        var produced = CompressTool.Uncompress(packed, 0, packed.Length - 4, output, raw.Length);
        Assert.InRange(produced, 1, raw.Length);
        Assert.Equal(raw[..produced], output[..produced]);
    }

    [Fact]
    public void A_corrupt_stream_raises_the_inflaters_error()
    {
        // The first two bytes of a zlib stream, read as one big-endian number, must be divisible
        // by 31. Here "no" gives 0x6E6F = 28271, which leaves 30.
        var error = Assert.Throws<InvalidDataException>(() => CompressTool.Uncompress("not zlib"u8.ToArray(), 0, 8, new byte[10], 10));
        Assert.Equal("incorrect header check", error.Message);
    }

    [Fact]
    public void Ranges_outside_the_arrays_fail_before_inflating()
    {
        // Each bad range passes a ten-byte array by one: input 5 + 6 = 11, then output room 11,
        // then output offset 4 + room 7 = 11.
        Assert.Throws<ArgumentOutOfRangeException>(() => CompressTool.Uncompress(new byte[10], 5, 6, new byte[10], 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => CompressTool.Uncompress(new byte[10], 0, 10, new byte[10], 11));
        Assert.Throws<ArgumentOutOfRangeException>(() => CompressTool.Compress(new byte[10], 0, 10, new byte[10], 4, 7));
        // Zero room is a valid range and gives 0. No header error appears either, although ten
        // zero bytes do not name deflate as their compression method.
        Assert.Equal(0, CompressTool.Uncompress(new byte[10], 0, 10, new byte[10], 0));
    }

    /// <summary>
    /// The rows cover text, noise that barely packs, a long run of one value and no data. The first
    /// column is the message shown when an Assert.True fails.
    /// </summary>
    public static TheoryData<string, byte[]> Payloads => new()
    {
        { "json", Fixture("json-level6", "zz").Raw },
        { "noise", Fixture("noise-level9", "zz").Raw },
        { "zeros", new byte[1000] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Compress_writes_one_level_6_zlib_stream_that_an_independent_inflater_reads(string name, byte[] payload)
    {
        // The stream is to start at index 7, so the room is length + 100 - 7 = length + 93, which
        // ends exactly at the end of the array. The surplus leaves space for noise, whose packed
        // form can be longer than the payload.
        var output = new byte[payload.Length + 100];
        var length = CompressTool.Compress(Framed(payload), 3, payload.Length, output, 7, payload.Length + 93);
        // 0x78 stands for deflate with a 32 KB window; the top two bits of 0x9C hold 2, the mark
        // of the default level.
        Assert.True(output[7] == 0x78 && output[8] == 0x9C, name);

        var inflater = new Inflater();
        inflater.SetInput(output, 7, length);
        // The spare byte lets an overlong result show up as a larger count, and it keeps the
        // buffer from having zero length for the empty payload.
        var restored = new byte[payload.Length + 1];
        Assert.Equal(payload.Length, inflater.Inflate(restored));
        Assert.True(inflater.IsFinished, name);
        Assert.Equal(payload, restored[..payload.Length]);

        Assert.Equal(payload.Length, CompressTool.Uncompress(output, 7, length, restored, restored.Length));
        Assert.Equal(payload, restored[..payload.Length]);
    }

    [Fact]
    public void Compress_then_Uncompress_of_1000_zeros_with_full_and_half_room()
    {
        var output = new byte[100];
        var length = CompressTool.Compress(new byte[1000], 0, 1000, output, 0, output.Length);
        // Filled with ones, because a new array is already zero and would pass the comparison even
        // if nothing had been written.
        var restored = Enumerable.Repeat((byte)1, 1000).ToArray();
        Assert.Equal(1000, CompressTool.Uncompress(output, 0, length, restored, 1000));
        Assert.Equal(new byte[1000], restored);
        Assert.Equal(500, CompressTool.Uncompress(output, 0, length, restored, 500));
    }

    [Fact]
    public void Compress_refuses_a_stream_that_does_not_fit()
    {
        // Noise does not shrink, and zlib adds a two-byte header and a four-byte checksum, so room
        // equal to the raw length is too small. With 64 bytes more the same data fits, and its
        // packed length is at least the raw length.
        var noise = Fixture("noise-level9", "zz").Raw;
        Assert.Throws<ArgumentException>(() => CompressTool.Compress(noise, 0, noise.Length, new byte[noise.Length], 0, noise.Length));
        Assert.Throws<ArgumentException>(() => CompressTool.Compress(noise, 0, 10, new byte[10], 0, 0));
        var room = new byte[noise.Length + 64];
        Assert.InRange(CompressTool.Compress(noise, 0, noise.Length, room, 0, room.Length), noise.Length, room.Length);
    }

    [Fact]
    public void The_shared_inflater_and_deflater_serve_many_threads()
    {
        var (raw, packed) = Fixture("json-level6", "zz");
        var failures = 0;
        // Every iteration has its own arrays, so the calls can disturb one another only through
        // state inside CompressTool. The count is raised with Interlocked because several threads
        // may report at once, and it is asserted after the loop.
        Parallel.For(0, 64, _ =>
        {
            var output = new byte[raw.Length];
            var ok = CompressTool.Uncompress(packed, 0, packed.Length, output, raw.Length) == raw.Length && output.AsSpan().SequenceEqual(raw);
            var packedAgain = new byte[raw.Length];
            var length = CompressTool.Compress(raw, 0, raw.Length, packedAgain, 0, packedAgain.Length);
            // The &= operator does not short-circuit, so this round trip also runs after a failed
            // first check, and one bad result is enough to count the iteration.
            ok &= CompressTool.Uncompress(packedAgain, 0, length, output, raw.Length) == raw.Length && output.AsSpan().SequenceEqual(raw);
            if (!ok) Interlocked.Increment(ref failures);
        });
        Assert.Equal(0, failures);
    }

    [Theory]
    [InlineData("json-gzip")]
    [InlineData("json-gzip-two-members")]
    public void Decompress_reads_gzip_streams_of_an_independent_implementation(string name)
    {
        // A gzip file may hold several members in a row. For the second row the decompressor has
        // to go on after the first member's trailer to reach the full raw content.
        var (raw, packed) = Fixture(name, "gz");
        Assert.Equal(raw, Compression.Decompress(packed));
    }

    [Fact]
    public void Compress_output_is_read_by_the_system_gzip_and_the_other_way_round()
    {
        var raw = Fixture("json-gzip", "gz").Raw;
        // The gzip command stands in for the other side: -d unpacks, -c writes to standard output
        // and -9 packs at the highest level.
        Assert.Equal(raw, RunGzip("-d -c", Compression.Compress(raw)));
        Assert.Equal(raw, Compression.Decompress(RunGzip("-c -9", raw)));
    }

    [Fact]
    public void Decompress_failures_become_plain_errors_with_the_librarys_message()
    {
        // Assert.Throws accepts the exact type only, so a library exception derived from Exception
        // would fail here even with the right message.
        var notGzip = Assert.Throws<Exception>(() => Compression.Decompress("hello, not gzip"u8.ToArray()));
        Assert.Equal("incorrect header check", notGzip.Message);

        var packed = Fixture("json-gzip", "gz").Packed;
        Assert.Throws<Exception>(() => Compression.Decompress(packed[..(packed.Length / 2)]));
        Assert.Throws<Exception>(() => Compression.Decompress(packed[..^4]));
        Assert.Throws<Exception>(() => Compression.Decompress([]));

        var badCheck = (byte[])packed.Clone();
        // A gzip file ends in four bytes of CRC-32 and four of length. The sixth byte from the end
        // lies in the CRC, so the data still unpacks but its check fails.
        badCheck[^6] ^= 1;
        Assert.Equal("incorrect data check", Assert.Throws<Exception>(() => Compression.Decompress(badCheck)).Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("多语言 ∑ עברית 🎮")]
    public void DecompressString_restores_what_CompressString_made(string text)
    {
        var packed = Compression.CompressString(text);
        // 0x1F is the first byte of the gzip signature, so the Base64 text holds the gzip data
        // from its first byte, with no length or other prefix. This must hold for the empty text
        // too.
        Assert.Equal(0x1F, Convert.FromBase64String(packed)[0]);
        Assert.Equal(text, Compression.DecompressString(packed));
    }

    [Fact]
    public void File_compression_is_not_implemented()
    {
        Assert.Equal("The method or operation is not implemented.", Assert.Throws<NotImplementedException>(() => Compression.CompressFile("a", "b")).Message);
        Assert.Equal("The method or operation is not implemented.", Assert.Throws<NotImplementedException>(() => Compression.DecompressFile("a", "b")).Message);
    }

    /// <summary>
    /// Both files are read even when a caller needs only Raw, so a missing packed partner fails
    /// those tests as well.
    /// </summary>
    private static (byte[] Raw, byte[] Packed) Fixture(string name, string extension)
    {
        var directory = Path.Combine(TestSettings.DataDirectory, "zlib");
        return (File.ReadAllBytes(Path.Combine(directory, name + ".raw")), File.ReadAllBytes(Path.Combine(directory, name + "." + extension)));
    }

    /// <summary>The bytes behind three bytes of other data, to check that offsets are honoured.</summary>
    private static byte[] Framed(byte[] bytes) => [0xEE, 0xEE, 0xEE, .. bytes];

    private static byte[] RunGzip(string arguments, byte[] input)
    {
        using var gzip = Process.Start(new ProcessStartInfo("gzip", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = new MemoryStream();
        // Draining the output starts before the input is written. Otherwise a large input could
        // fill both pipes, with gzip waiting to write and this method waiting for gzip to read.
        var reading = gzip.StandardOutput.BaseStream.CopyToAsync(output);
        gzip.StandardInput.BaseStream.Write(input);
        // Closing standard input marks the end of the data. Without it gzip would keep waiting,
        // and the copy on the next line would not finish.
        gzip.StandardInput.Close();
        reading.GetAwaiter().GetResult();
        var errors = gzip.StandardError.ReadToEnd();
        gzip.WaitForExit();
        Assert.True(gzip.ExitCode == 0, "gzip failed: " + errors);
        return output.ToArray();
    }
}
