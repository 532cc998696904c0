using System.Buffers.Binary;
using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// The fields of a stored sprite record (docs/assets.md), read where the record lies. Every field is checked
/// here, since records are read in place without a checksum: the exact length, and numbers that are finite, a
/// rectangle and border not negative, pixels per unit above 0. Any thread.
/// </summary>
internal readonly record struct SpriteRecord(Rect? Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit)
{
    /// <summary>"VXSP": the record's first word.</summary>
    public const uint Magic = 0x50535856;

    /// <summary>Reads a record; <paramref name="textureName"/> is its texture's name as stored (UTF-8; empty: the sprite's own name).</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out SpriteRecord record, out ReadOnlySpan<byte> textureName)
    {
        record = default;
        textureName = default;
        if (data.Length < 8 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic || data[4] != 1) return false;
        var hasRect = (data[5] & 1) != 0;
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        var floats = (hasRect ? 4 : 0) + 2 + 4 + 1;
        if (data.Length != 8 + nameLength + floats * 4) return false;
        textureName = data.Slice(8, nameLength);
        var v = data[(8 + nameLength)..];
        Span<float> f = stackalloc float[11];
        for (var i = 0; i < floats; i++)
        {
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(v[(4 * i)..]);
            if (!float.IsFinite(f[i])) return false;
        }
        var n = 0;
        Rect? rect = null;
        if (hasRect)
        {
            rect = new Rect(f[0], f[1], f[2], f[3]);
            n = 4;
        }
        var pivot = new Vector2(f[n], f[n + 1]);
        var border = new Vector4(f[n + 2], f[n + 3], f[n + 4], f[n + 5]);
        var ppu = f[n + 6];
        if (ppu <= 0 || border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0) return false;
        if (rect is { } r && (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0)) return false;
        record = new SpriteRecord(rect, pivot, border, ppu);
        return true;
    }
}
