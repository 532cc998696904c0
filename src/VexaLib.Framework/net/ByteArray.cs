using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace VexaLib.Framework.Net;

/// <summary>
/// The big-endian byte buffer in which frames are built and from which received frames are read.
/// Writes append at <see cref="Len"/>, reads start at the read position; neither grows the storage, so the
/// caller sizes the buffer (<see cref="AutoExpand"/> grows it on request). The buffer does not enforce
/// 0 ≤ position ≤ <see cref="Len"/> ≤ capacity, but no access ever reaches outside the storage: one that would
/// fails with <see cref="ArgumentOutOfRangeException"/> before anything is read, written or moved.
/// Not thread-safe: one thread at a time.
/// </summary>
public class ByteArray
{
    private byte[] _buf;
    private int _capacity;
    private int _pos;

    /// <summary>A buffer over a new zero-filled storage of <paramref name="capacity"/> bytes, empty.</summary>
    public ByteArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _buf = new byte[capacity];
        _capacity = capacity;
    }

    /// <summary>A buffer that adopts <paramref name="message"/> without copying; all of it counts as written.</summary>
    public ByteArray(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _buf = message;
        _capacity = message.Length;
        Len = message.Length;
    }

    /// <summary>
    /// A buffer sharing the storage of <paramref name="bArray"/> without copying: its whole storage counts as
    /// written (not only the other's <see cref="Len"/>), and reading starts at the other's read position.
    /// </summary>
    public ByteArray(ByteArray bArray)
    {
        ArgumentNullException.ThrowIfNull(bArray);
        _buf = bArray._buf;
        _capacity = _buf.Length;
        Len = _buf.Length;
        _pos = bArray._pos;
    }

    /// <summary>Number of valid bytes; every write appends here.</summary>
    public int Len { get; set; }

    /// <summary>Adopts <paramref name="message"/> as the storage, as the array constructor does.</summary>
    public void SetBuf(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _buf = message;
        _capacity = message.Length;
        Len = message.Length;
        _pos = 0;
    }

    public byte ReadByte() => Take(1);

    public short ReadShort() => BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<short>(ref Take(2)));

    public int ReadInt() => BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<int>(ref Take(4)));

    public long ReadLong() => BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<long>(ref Take(8)));

    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadInt());

    /// <summary>Copies the next <paramref name="len"/> bytes into <paramref name="bytes"/> from its index 0.</summary>
    public void ReadBytes(int len, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if ((uint)len > (uint)bytes.Length) ThrowDestinationTooSmall(len, bytes.Length);
        MemoryMarshal.CreateReadOnlySpan(ref Take(len), len).CopyTo(bytes);
    }

    /// <summary>Reads a signed 32-bit length, then that many bytes decoded as UTF-8.</summary>
    public string ReadStringUInt()
    {
        var pos = _pos;
        Check(pos, 4, "Reading");
        var length = BinaryPrimitives.ReadInt32BigEndian(_buf.AsSpan(pos, 4));
        if (length < 0)
            throw new ArgumentOutOfRangeException(null, $"The text length read at position {pos} is negative ({length}).");
        Check(pos + 4, length, "Reading");
        _pos = pos + 4 + length;
        return Encoding.UTF8.GetString(_buf, pos + 4, length);
    }

    public void WriteByte(byte b) => Reserve(1) = b;

    public void WriteBool(bool b) => Reserve(1) = b ? (byte)1 : (byte)0;

    public void WriteShort(short value) => Unsafe.WriteUnaligned(ref Reserve(2), BinaryPrimitives.ReverseEndianness(value));

    public void WriteUShort(ushort value) => Unsafe.WriteUnaligned(ref Reserve(2), BinaryPrimitives.ReverseEndianness(value));

    public void WriteInt(int i) => Unsafe.WriteUnaligned(ref Reserve(4), BinaryPrimitives.ReverseEndianness(i));

    public void WriteLong(long value) => Unsafe.WriteUnaligned(ref Reserve(8), BinaryPrimitives.ReverseEndianness(value));

    public void WriteFloat(float value) => WriteInt(BitConverter.SingleToInt32Bits(value));

    /// <summary>Appends the bytes as they are, without a length.</summary>
    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bytes.CopyTo(MemoryMarshal.CreateSpan(ref Reserve(bytes.Length), bytes.Length));
    }

    /// <summary>
    /// Appends a 16-bit length and the bytes; null writes only a length of 0. A length that does not fit in
    /// 16 bits is refused, since the frame would announce fewer bytes than it carries.
    /// </summary>
    public void WriteBean(byte[]? bytes)
    {
        var length = bytes?.Length ?? 0;
        if (length > ushort.MaxValue)
            throw new ArgumentException("the length of bean must be less than 65536 bytes, now is : " + length.ToString(CultureInfo.InvariantCulture));
        ref var start = ref Reserve(2 + length);
        Unsafe.WriteUnaligned(ref start, BinaryPrimitives.ReverseEndianness((ushort)length));
        bytes?.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref start, 2), length));
    }

    /// <summary>Appends an unsigned 16-bit length and the already-encoded text; 65536 bytes or more are refused and nothing is written.</summary>
    public void WriteStringUShort(byte[] stringBytes)
    {
        ArgumentNullException.ThrowIfNull(stringBytes);
        var length = stringBytes.Length;
        if (length > ushort.MaxValue) ThrowStringTooLong(length);
        ref var start = ref Reserve(2 + length);
        Unsafe.WriteUnaligned(ref start, BinaryPrimitives.ReverseEndianness((ushort)length));
        stringBytes.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref start, 2), length));
    }

    /// <summary>Appends the text's UTF-8 byte count as a signed 32-bit number, then its UTF-8 bytes.</summary>
    public void WriteStringUInt(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var length = Encoding.UTF8.GetByteCount(str);
        ref var start = ref Reserve(4 + length);
        Unsafe.WriteUnaligned(ref start, BinaryPrimitives.ReverseEndianness(length));
        Encoding.UTF8.GetBytes(str, MemoryMarshal.CreateSpan(ref Unsafe.Add(ref start, 4), length));
    }

    /// <summary>Writes a signed 32-bit number at <paramref name="offset"/> without changing <see cref="Len"/>.</summary>
    public void SetInt(int offset, int value)
    {
        Check(offset, 4, "Writing");
        Unsafe.WriteUnaligned(ref At(offset), BinaryPrimitives.ReverseEndianness(value));
    }

    /// <summary>Empties the buffer; the storage stays and is not zeroed.</summary>
    public void Clear()
    {
        Len = 0;
        _pos = 0;
    }

    public int GetPos() => _pos;

    public void SetPos(int p) => _pos = p;

    /// <summary>Moves the read position by <paramref name="offset"/> (back when negative).</summary>
    public void Offset(int offset) => _pos += offset;

    /// <summary>Bytes written and not yet read.</summary>
    public int GetAvailable() => Len - _pos;

    public int GetSize() => _capacity;

    public int GetFreeSize() => _capacity - Len;

    public bool IsFull() => Len >= _capacity;

    /// <summary>The live storage, not a copy.</summary>
    public byte[] GetBuf() => _buf;

    /// <summary>A new array holding the written bytes.</summary>
    public byte[] GetRealBuf() => GetBuf(0, Len);

    /// <summary>A new array of <paramref name="len"/> bytes copied from <paramref name="offset"/>.</summary>
    public byte[] GetBuf(int offset, int len)
    {
        Check(offset, len, "Copying");
        return _buf.AsSpan(offset, len).ToArray();
    }

    /// <summary>A new array of <paramref name="length"/> bytes copied from the read position, which does not move.</summary>
    public byte[] GetLeftBytesByLength(int length) => GetBuf(_pos, length);

    /// <summary>Moves the unread bytes to the start of the storage, so that the read position becomes 0.</summary>
    public void Shrink()
    {
        if (_pos > 0) MoveUnreadTo(_buf, "compact");
    }

    /// <summary>
    /// Like <see cref="Shrink"/>, but into a new storage of the same size, leaving the old one as it is to whatever
    /// still holds slices of it. The new storage beyond the unread bytes is not cleared.
    /// </summary>
    internal void Renew() => MoveUnreadTo(GC.AllocateUninitializedArray<byte>(_capacity), "renew");

    // The unread bytes to the start of storage (the current one or a new one), which becomes the storage.
    private void MoveUnreadTo(byte[] storage, string what)
    {
        if (_pos > Len || Len > _buf.Length)
            throw new ArgumentOutOfRangeException(null, $"Cannot {what}: read position {_pos} and length {Len} do not fit the {_buf.Length}-byte storage.");
        _buf.AsSpan(_pos, Len - _pos).CopyTo(storage);
        _buf = storage;
        Len -= _pos;
        _pos = 0;
    }

    /// <summary>
    /// Grows the storage to <paramref name="targetSize"/> bytes (twice the capacity when 0) unless it is already
    /// that large. The new storage is zero-filled; with <paramref name="needCopyOldData"/> the whole old storage is
    /// copied to its start. Length and read position do not change.
    /// </summary>
    public void AutoExpand(bool needCopyOldData, int targetSize)
    {
        var target = targetSize == 0 ? _capacity * 2 : targetSize;
        if (_capacity >= target) return;
        var grown = new byte[target];
        if (needCopyOldData) _buf.CopyTo(grown, 0);
        _buf = grown;
        _capacity = target;
    }

    /// <summary>The written bytes as "[1 ,ab ,0]": lower-case hexadecimal without leading zeros, separated by " ,".</summary>
    public string ToHexString()
    {
        Check(0, Len, "Dumping");
        var text = new StringBuilder(2 + Len * 4);
        text.Append('[');
        for (var i = 0; i < Len; i++)
        {
            if (i > 0) text.Append(" ,");
            text.Append(_buf[i].ToString("x", CultureInfo.InvariantCulture));
        }
        return text.Append(']').ToString();
    }

    private ref byte At(int index) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buf), index);

    /// <summary>The byte at the read position, after checking that <paramref name="count"/> bytes from there lie in the storage and moving past them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Take(int count)
    {
        var buf = _buf;
        var pos = _pos;
        // One unsigned comparison rejects a negative position as well as a range past the end.
        if ((ulong)(uint)pos + (uint)count > (uint)buf.Length) ThrowOutside("Reading", pos, count, buf.Length);
        _pos = pos + count;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buf), (nint)(uint)pos);
    }

    /// <summary>The byte at <see cref="Len"/>, after checking that <paramref name="count"/> bytes from there lie in the storage and moving past them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Reserve(int count)
    {
        var buf = _buf;
        var start = Len;
        if ((ulong)(uint)start + (uint)count > (uint)buf.Length) ThrowOutside("Writing", start, count, buf.Length);
        Len = start + count;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buf), (nint)(uint)start);
    }

    private void Check(int start, int count, string action)
    {
        if ((uint)start > (uint)_buf.Length || (uint)count > (uint)(_buf.Length - start))
            ThrowOutside(action, start, count, _buf.Length);
    }

    [DoesNotReturn]
    private static void ThrowDestinationTooSmall(int len, int size) =>
        throw new ArgumentOutOfRangeException(nameof(len), len, $"Reading {len} bytes needs a destination of at least that size; it has {size}.");

    [DoesNotReturn]
    private static void ThrowStringTooLong(int length) =>
        throw new ArgumentException("the length of string must be less than 65535 bytes, now is : " + length.ToString(CultureInfo.InvariantCulture));

    [DoesNotReturn]
    private static void ThrowOutside(string action, int start, int count, int size) =>
        throw new ArgumentOutOfRangeException(null, $"{action} {count} bytes at index {start} would pass the bounds of the {size}-byte storage.");
}
