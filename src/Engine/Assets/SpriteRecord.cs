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
        if (data.Length != 8 + nameLength + (hasRect ? 44 : 28)) return false;
        textureName = data.Slice(8, nameLength);
        var v = data[(8 + nameLength)..];
        Rect? rect = null;
        if (hasRect)
        {
            var r = new Rect(F(v, 0), F(v, 4), F(v, 8), F(v, 12));
            if (!(r.X >= 0 && r.Y >= 0 && r.Width > 0 && r.Height > 0 && float.IsFinite(r.XMax) && float.IsFinite(r.YMax))) return false;
            rect = r;
            v = v[16..];
        }
        var pivot = new Vector2(F(v, 0), F(v, 4));
        var border = new Vector4(F(v, 8), F(v, 12), F(v, 16), F(v, 20));
        var ppu = F(v, 24);
        // A sum is finite only when every term is; comparisons with NaN fail.
        if (!float.IsFinite(pivot.X + pivot.Y + border.X + border.Y + border.Z + border.W + ppu)) return false;
        if (!(ppu > 0 && border.X >= 0 && border.Y >= 0 && border.Z >= 0 && border.W >= 0)) return false;
        record = new SpriteRecord(rect, pivot, border, ppu);
        return true;
    }

    private static float F(ReadOnlySpan<byte> v, int at) => BinaryPrimitives.ReadSingleLittleEndian(v[at..]);
}
