/*
 * Pins VXCrc32.Calc and the MD5 helpers of Util to published values and to independent
 * implementations. Most tests surround the wanted bytes with others, so that a wrong offset or
 * length changes the result. Bad ranges surface as ArgumentOutOfRangeException from the CRC, while
 * the MD5 helpers wrap their failures in an exception whose message starts with the method's name.
 */
using System.Text;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests;

public class ChecksumTests
{
    [Fact]
    public void Crc32_of_the_check_text_is_written_least_significant_byte_first()
    {
        // Four checksum bytes at offset 1 of six leave a zero on either side, so a write outside
        // the slot would show. The CRC is 0xCBF43926, hence 26 39 f4 cb.
        var output = new byte[6];
        VXCrc32.Calc(Encoding.ASCII.GetBytes("xx123456789"), 2, output, 1, 9);
        Assert.Equal("002639f4cb00", Hex.Of(output));

        var whole = new byte[4];
        VXCrc32.Calc(Encoding.ASCII.GetBytes("123456789"), whole);
        Assert.Equal("2639f4cb", Hex.Of(whole));
    }

    [Fact]
    public void Crc32_matches_an_independent_implementation()
    {
        var data = File.ReadAllBytes(Path.Combine(TestSettings.DataDirectory, "zlib", "json-level6.raw"));
        var reference = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        reference.Update(data);
        var output = new byte[4];
        VXCrc32.Calc(data, output);
        Assert.Equal((uint)reference.Value, BitConverter.ToUInt32(output));
    }

    [Fact]
    public void Crc32_of_an_empty_range_is_zero_and_ranges_outside_fail_before_writing()
    {
        // Filled with nines so that the write is visible: an empty range still stores four zero
        // bytes.
        var output = new byte[] { 9, 9, 9, 9 };
        VXCrc32.Calc([1, 2, 3], 0, output, 0, 0);
        Assert.Equal(new byte[4], output);

        output = [9, 9, 9, 9];
        // Offset 1 leaves three bytes of room for a four-byte checksum. The next call asks for
        // source bytes 1 to 3 of an array that ends at index 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => VXCrc32.Calc([1, 2, 3], 0, output, 1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => VXCrc32.Calc([1, 2, 3], 1, output, 0, 3));
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, output);
    }

    // RFC 1321, appendix A.5: the MD5 test suite.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_matches_the_RFC1321_test_suite(string text, string digest)
    {
        Assert.Equal(digest, Util.EncryptWithMD5(text));
        var bytes = Encoding.ASCII.GetBytes("--" + text);
        Assert.Equal(digest, Util.GetMD5Str(bytes, 2));
        // For the empty text the length is -1, which like 0 hashes to the end. The two dashes
        // before offset 2 must not reach the hash.
        Assert.Equal(digest, Util.MD5ToString(Util.GetMD5(bytes, 2, text.Length == 0 ? -1 : text.Length)));
    }

    [Fact]
    public void GetMD5_with_no_length_hashes_to_the_end()
    {
        var data = Enumerable.Range(0, 20).Select(i => (byte)i).ToArray();
        Assert.Equal(System.Security.Cryptography.MD5.HashData(data.AsSpan(5)), Util.GetMD5(data, 5, 0));
        Assert.Equal(System.Security.Cryptography.MD5.HashData(data.AsSpan(5, 3)), Util.GetMD5(data, 5, 3));
    }

    [Fact]
    public void GetMD5_of_a_file_hashes_from_the_offset_to_the_end()
    {
        var path = Path.Combine(Path.GetTempPath(), "vexa-md5-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, Encoding.ASCII.GetBytes("xyzabc"));
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.GetMD5Str(path, 3));
            // Offset 6 equals the file's length and gives the digest of no bytes; 7 lies beyond
            // the end and fails.
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.GetMD5Str(path, 6));
            Assert.StartsWith("GetMD5() fail, error:", Assert.ThrowsAny<Exception>(() => Util.GetMD5(path, 7)).Message, StringComparison.Ordinal);
            File.Delete(path);
            Assert.StartsWith("GetMD5() fail, error:", Assert.ThrowsAny<Exception>(() => Util.GetMD5(path, 0)).Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Md5_failures_carry_their_prefixes()
    {
        var bad = Assert.ThrowsAny<Exception>(() => Util.GetMD5(new byte[4], 2, 5));
        Assert.StartsWith("GetMD5() fail, error:", bad.Message, StringComparison.Ordinal);
        // The message is the prefix followed by the inner message, so the cause can be read in the
        // text and reached through InnerException.
        Assert.Equal("GetMD5() fail, error:" + bad.InnerException!.Message, bad.Message);
        Assert.StartsWith("MD5ToString() fail, error:", Assert.ThrowsAny<Exception>(() => Util.MD5ToString(null!)).Message, StringComparison.Ordinal);
        Assert.Equal("0aff", Util.MD5ToString([0x0A, 0xFF]));
    }

    [Fact]
    public void The_shared_hasher_serves_many_threads()
    {
        var data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var expected = System.Security.Cryptography.MD5.HashData(data);
        var results = new byte[64][];
        // Each iteration writes its own slot, so the results need no lock; state mixed between
        // concurrent calls would show as a differing digest.
        Parallel.For(0, results.Length, i => results[i] = Util.GetMD5(data, 0, data.Length));
        Assert.All(results, r => Assert.Equal(expected, r));
    }
}
