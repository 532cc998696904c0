/*
 * Pins down ByteArray, a byte buffer that keeps a write end (Len) and a separate read position
 * over one storage array. Writes append at Len and reads take bytes from the position, both in
 * big-endian order. Access is limited by the size of the storage, not by Len, and an access that
 * does not fit throws and leaves storage, Len and position unchanged. Tables of lambdas feed the
 * theories, so a new operation is covered by adding a row.
 */
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests;

public class ByteArrayTests
{
    /// <summary>
    /// Rows are label, write and expected hex. String lengths count UTF-8 bytes, not characters:
    /// "é" is c3a9, so its prefix is 2. A null bean is written as length 0 with no body. SetInt
    /// overwrites at an absolute index and leaves Len alone, so its row still has 12 bytes.
    /// </summary>
    public static TheoryData<string, Action<ByteArray>, string> Writes => new()
    {
        { "WriteInt 1", b => b.WriteInt(1), "00000001" },
        { "WriteShort -2", b => b.WriteShort(-2), "fffe" },
        { "WriteUShort 65535", b => b.WriteUShort(65535), "ffff" },
        { "WriteLong 256", b => b.WriteLong(256), "0000000000000100" },
        { "WriteFloat 1.0", b => b.WriteFloat(1.0f), "3f800000" },
        { "WriteBool", b => { b.WriteBool(true); b.WriteBool(false); }, "0100" },
        { "WriteByte", b => b.WriteByte(0xAB), "ab" },
        { "WriteBean null", b => b.WriteBean(null), "0000" },
        { "WriteBean 3 bytes", b => b.WriteBean([7, 8, 9]), "0003070809" },
        { "WriteBytes without length", b => b.WriteBytes([7, 8]), "0708" },
        { "WriteStringUShort", b => b.WriteStringUShort("ab"u8.ToArray()), "00026162" },
        { "WriteStringUInt é", b => b.WriteStringUInt("é"), "00000002c3a9" },
        { "SetInt after three WriteInt", b => { b.WriteInt(1); b.WriteInt(2); b.WriteInt(3); b.SetInt(0, 5); }, "000000050000000200000003" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_append_big_endian_bytes_at_Len(string name, Action<ByteArray> write, string expected)
    {
        var buffer = new ByteArray(32);
        write(buffer);
        // Assert.True carries the label, which names the failing row.
        Assert.True(expected == Hex.Of(buffer.GetRealBuf()), name);
        // Two hex digits stand for one byte.
        Assert.Equal(expected.Length / 2, buffer.Len);
        // Writing leaves the read position where it was.
        Assert.Equal(0, buffer.GetPos());
    }

    /// <summary>
    /// Rows are input hex, read, expected value and bytes consumed. The expected values are boxed
    /// as the type that the read returns, because a boxed int does not equal a boxed long.
    /// </summary>
    public static TheoryData<string, Func<ByteArray, object>, object, int> Reads => new()
    {
        { "00000001", b => b.ReadInt(), 1, 4 },
        { "fffe", b => b.ReadShort(), (short)-2, 2 },
        { "0000000000000100", b => b.ReadLong(), 256L, 8 },
        { "3f800000", b => b.ReadFloat(), 1.0f, 4 },
        { "ff", b => b.ReadByte(), (byte)255, 1 },
        { "00000002c3a9", b => b.ReadStringUInt(), "é", 6 },
        { "00000000", b => b.ReadStringUInt(), "", 4 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_take_big_endian_values_at_the_position_and_advance_it(string bytes, Func<ByteArray, object> read, object expected, int consumed)
    {
        var buffer = new ByteArray(Hex.Bytes(bytes));
        Assert.Equal(expected, read(buffer));
        Assert.Equal(consumed, buffer.GetPos());
        Assert.Equal(bytes.Length / 2 - consumed, buffer.GetAvailable());
    }

    [Fact]
    public void ReadBytes_copies_into_the_start_of_the_destination()
    {
        var buffer = new ByteArray(new byte[] { 1, 2, 3, 4, 5 });
        // Skips the first byte, so the read covers indexes 1 to 3 and ends at position 4.
        buffer.Offset(1);
        var into = new byte[] { 9, 9, 9, 9 };
        buffer.ReadBytes(3, into);
        // The last 9 survives: no more than the requested count is written to the destination.
        Assert.Equal(new byte[] { 2, 3, 4, 9 }, into);
        Assert.Equal(4, buffer.GetPos());
    }

    [Fact]
    public void WriteStringUShort_accepts_65535_bytes_and_refuses_65536_without_writing()
    {
        // 70000 bytes leave ample room, so the refusal below comes from the 16-bit length field
        // and not from full storage.
        var buffer = new ByteArray(70000);
        buffer.WriteStringUShort(new byte[65535]);
        // 65535 bytes of text plus the 2-byte length.
        Assert.Equal(65537, buffer.Len);
        buffer.Clear();
        var error = Assert.Throws<ArgumentException>(() => buffer.WriteStringUShort(new byte[65536]));
        Assert.Equal("the length of string must be less than 65535 bytes, now is : 65536", error.Message);
        // The length is checked before anything is written, so no prefix is left behind.
        Assert.Equal(0, buffer.Len);
    }

    [Fact]
    public void WriteBean_refuses_a_length_that_does_not_fit_its_16_bit_field()
    {
        var buffer = new ByteArray(70000);
        buffer.WriteBean(new byte[65535]);
        // The largest length fills the field completely; one byte more would not fit in 16 bits.
        Assert.Equal("ffff", Hex.Of(buffer.GetBuf(0, 2)));
        buffer.Clear();
        Assert.Throws<ArgumentException>(() => buffer.WriteBean(new byte[65536]));
        Assert.Equal(0, buffer.Len);
    }

    [Fact]
    public void Null_arguments_fail_except_for_WriteBean()
    {
        var buffer = new ByteArray(8);
        Assert.Throws<ArgumentNullException>(() => buffer.WriteBytes(null!));
        Assert.Throws<ArgumentNullException>(() => buffer.WriteStringUShort(null!));
        Assert.Throws<ArgumentNullException>(() => buffer.ReadBytes(1, null!));
        // A null bean is valid and takes the two bytes of its zero length.
        buffer.WriteBean(null);
        Assert.Equal(2, buffer.Len);
    }

    /// <summary>
    /// The number is how many bytes the call needs from the position onwards.
    /// </summary>
    public static TheoryData<string, int, Action<ByteArray>> Accesses => new()
    {
        { "ReadByte", 1, b => b.ReadByte() },
        { "ReadShort", 2, b => b.ReadShort() },
        { "ReadInt", 4, b => b.ReadInt() },
        { "ReadLong", 8, b => b.ReadLong() },
        { "ReadFloat", 4, b => b.ReadFloat() },
        { "ReadBytes 3", 3, b => b.ReadBytes(3, new byte[3]) },
        { "GetLeftBytesByLength 3", 3, b => b.GetLeftBytesByLength(3) },
    };

    [Theory]
    [MemberData(nameof(Accesses))]
    public void A_read_at_the_end_of_the_storage_fits_exactly_or_fails_without_moving(string name, int width, Action<ByteArray> read)
    {
        var storage = Filled(16);
        var buffer = new ByteArray(storage);
        // The last position that fits: ReadInt succeeds at 12, where it uses bytes 12 to 15. At 13
        // it would need a 17th byte.
        buffer.SetPos(16 - width);
        read(buffer);

        buffer.SetPos(16 - width + 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => read(buffer));
        Assert.True(16 - width + 1 == buffer.GetPos(), name);
        // SetPos accepts a negative position; the read is what refuses it.
        buffer.SetPos(-1);
        Assert.Throws<ArgumentOutOfRangeException>(() => read(buffer));
        Assert.Equal(Filled(16), storage);
    }

    /// <summary>
    /// The widths include the length prefix: a bean of 3 bytes takes 2 + 3 = 5, and "é" as a string
    /// with a 32-bit length takes 4 + 2 = 6.
    /// </summary>
    public static TheoryData<string, int, Action<ByteArray>> WriteAccesses => new()
    {
        { "WriteByte", 1, b => b.WriteByte(0xEE) },
        { "WriteBool", 1, b => b.WriteBool(true) },
        { "WriteShort", 2, b => b.WriteShort(-1) },
        { "WriteUShort", 2, b => b.WriteUShort(0xEEEE) },
        { "WriteInt", 4, b => b.WriteInt(-1) },
        { "WriteLong", 8, b => b.WriteLong(-1) },
        { "WriteFloat", 4, b => b.WriteFloat(float.NaN) },
        { "WriteBytes 3", 3, b => b.WriteBytes([0xEE, 0xEE, 0xEE]) },
        { "WriteBean 3", 5, b => b.WriteBean([0xEE, 0xEE, 0xEE]) },
        { "WriteBean null", 2, b => b.WriteBean(null) },
        { "WriteStringUShort 3", 5, b => b.WriteStringUShort([0xEE, 0xEE, 0xEE]) },
        { "WriteStringUInt é", 6, b => b.WriteStringUInt("é") },
    };

    [Theory]
    [MemberData(nameof(WriteAccesses))]
    public void A_write_at_the_end_of_the_storage_fits_exactly_or_fails_without_touching_it(string name, int width, Action<ByteArray> write)
    {
        var storage = Filled(16);
        // One byte too few remains. For the bean of 3 bytes Len is 12, so its prefix alone would
        // fit; the unchanged storage shows that prefix and body are checked together.
        var buffer = new ByteArray(storage) { Len = 16 - width + 1 };
        Assert.Throws<ArgumentOutOfRangeException>(() => write(buffer));
        Assert.True(16 - width + 1 == buffer.Len, name);
        buffer.Len = -1;
        Assert.Throws<ArgumentOutOfRangeException>(() => write(buffer));
        Assert.Equal(Filled(16), storage);

        // The exact fit comes last because it changes the storage that the earlier assertions
        // compare.
        buffer.Len = 16 - width;
        write(buffer);
        Assert.Equal(16, buffer.Len);
        Assert.True(buffer.IsFull());
    }

    [Fact]
    public void SetInt_and_copies_outside_the_storage_fail_without_touching_it()
    {
        var storage = Filled(16);
        var buffer = new ByteArray(storage);
        // Index 12 is the last that holds four bytes in a storage of 16; 13 and -1 fall outside
        // it.
        buffer.SetInt(12, -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetInt(13, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetInt(-1, 0));
        // 10 + 7 = 17, one byte past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetBuf(10, 7));
        // Len can be set past the storage; the methods that copy or print up to Len then throw.
        buffer.Len = 17;
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.GetRealBuf());
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.ToHexString());
        // The one successful SetInt changed the last four bytes and nothing before them.
        Assert.Equal("ffffffff", Hex.Of(storage.AsSpan(12)));
        Assert.Equal(Filled(16)[..12], storage[..12]);
    }

    [Fact]
    public void ReadStringUInt_with_a_length_past_the_storage_fails_without_moving()
    {
        // The prefix promises 3 bytes but 2 follow. The position stays at 0, so the prefix is not
        // consumed either and the read can be repeated.
        var buffer = new ByteArray(Hex.Bytes("00000003 6162"));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.ReadStringUInt());
        Assert.Equal(0, buffer.GetPos());
        // A prefix with all bits set must fail in the same way.
        buffer.SetBuf(Hex.Bytes("ffffffff 6162"));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.ReadStringUInt());
        Assert.Equal(0, buffer.GetPos());
    }

    [Fact]
    public void A_read_past_Len_inside_the_storage_returns_what_the_storage_holds()
    {
        var buffer = new ByteArray(8);
        buffer.SetInt(4, 0x01020304);
        buffer.SetPos(4);
        Assert.Equal(0x01020304, buffer.ReadInt());
        // SetInt did not move Len, so the available count is Len minus position: 0 - 8 = -8. It
        // can go below zero.
        Assert.Equal(-8, buffer.GetAvailable());
    }

    [Fact]
    public void Constructors_adopt_or_share_storage_without_copying()
    {
        var message = new byte[] { 1, 2, 3, 4, 5 };
        // Wrapping an array sets Len to its full length; the initializer then lowers it to 2,
        // while the size stays 5.
        var adopted = new ByteArray(message) { Len = 2 };
        adopted.Offset(1);
        Assert.Same(message, adopted.GetBuf());
        Assert.Equal(5, adopted.GetSize());

        var shared = new ByteArray(adopted);
        Assert.Same(message, shared.GetBuf());
        // The second buffer takes over the position but not the Len of 2: its Len is the storage
        // size. Both buffers now work on the same array.
        Assert.Equal(5, shared.Len);
        Assert.Equal(1, shared.GetPos());

        var fresh = new ByteArray(6);
        Assert.Equal((0, 0, 6, 6), (fresh.Len, fresh.GetPos(), fresh.GetSize(), fresh.GetFreeSize()));
        // Replaces the storage, sets Len to the new array's length and puts the position at 0.
        fresh.SetBuf(message);
        Assert.Equal((5, 0, 5), (fresh.Len, fresh.GetPos(), fresh.GetSize()));
    }

    [Fact]
    public void Clear_keeps_the_storage_and_empties_the_buffer()
    {
        var buffer = new ByteArray(8);
        buffer.WriteInt(7);
        buffer.ReadShort();
        var storage = buffer.GetBuf();
        buffer.Clear();
        Assert.Equal(0, buffer.GetAvailable());
        Assert.Equal(8, buffer.GetFreeSize());
        Assert.Same(storage, buffer.GetBuf());
        // Clear resets the counters without zeroing bytes: the low byte of the big-endian 7 is
        // still at index 3.
        Assert.Equal(7, storage[3]);
    }

    [Fact]
    public void Shrink_moves_the_unread_bytes_to_the_start()
    {
        var buffer = new ByteArray(32);
        // 25 bytes written and 10 read leave 15, the values 10 to 24, which Shrink moves to index
        // 0.
        for (byte i = 0; i < 25; i++) buffer.WriteByte(i);
        buffer.ReadBytes(10, new byte[10]);
        buffer.Shrink();
        Assert.Equal((15, 0, 32), (buffer.Len, buffer.GetPos(), buffer.GetSize()));
        Assert.Equal(Enumerable.Range(10, 15).Select(i => (byte)i), buffer.GetRealBuf());

        // With the position already at 0 a further Shrink changes nothing.
        buffer.Shrink();
        Assert.Equal(15, buffer.Len);
        // Position 16 lies past the Len of 15, which would leave -1 unread bytes, so Shrink throws
        // and keeps Len.
        buffer.SetPos(16);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Shrink());
        Assert.Equal(15, buffer.Len);
    }

    [Fact]
    public void AutoExpand_doubles_or_grows_to_the_target_copying_the_whole_old_storage()
    {
        var buffer = new ByteArray(new byte[] { 1, 2, 3, 4 }) { Len = 1 };
        // With target 0 the size doubles from 4 to 8. All four old bytes are copied although Len
        // is 1, and Len itself does not change.
        buffer.AutoExpand(true, 0);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 0, 0, 0, 0 }, buffer.GetBuf());
        Assert.Equal((1, 8), (buffer.Len, buffer.GetSize()));
        var grown = buffer.GetBuf();
        // The storage already holds more than 3 bytes, so the same array stays in use.
        buffer.AutoExpand(true, 3);
        Assert.Same(grown, buffer.GetBuf());

        // With false the new storage starts out zeroed instead of receiving the old bytes, yet Len
        // keeps its value.
        buffer.AutoExpand(false, 10);
        Assert.Equal(new byte[10], buffer.GetBuf());
        Assert.Equal(1, buffer.Len);
    }

    [Fact]
    public void ToHexString_writes_bytes_without_leading_zeros_separated_by_blank_comma()
    {
        var buffer = new ByteArray(4);
        Assert.Equal("[]", buffer.ToHexString());
        buffer.WriteBytes([0x01, 0xAB, 0x00]);
        // Covers the bytes up to Len, here 3 of 4. The separator is a blank followed by a comma,
        // and 0x01 prints as a single digit.
        Assert.Equal("[1 ,ab ,0]", buffer.ToHexString());
    }

    [Fact]
    public void GetBuf_copies_and_GetLeftBytesByLength_keeps_the_position()
    {
        var buffer = new ByteArray(new byte[] { 1, 2, 3, 4, 5 });
        buffer.ReadByte();
        Assert.Equal(new byte[] { 2, 3 }, buffer.GetLeftBytesByLength(2));
        Assert.Equal(1, buffer.GetPos());
        // With an index and a count GetBuf returns a copy, so the change below does not reach the
        // storage. Without arguments it returns the storage itself.
        var copy = buffer.GetBuf(3, 2);
        copy[0] = 9;
        Assert.Equal(4, buffer.GetBuf()[3]);
    }

    /// <summary>
    /// Gives distinct, non-zero bytes (16 of them run from 0x10 to 0x1f), so a stray write shows up
    /// in a comparison.
    /// </summary>
    private static byte[] Filled(int size) => Enumerable.Range(0, size).Select(i => (byte)(0x10 + i)).ToArray();
}
