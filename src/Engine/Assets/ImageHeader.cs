using System.Buffers.Binary;

namespace Vexa.Engine;

/// <summary>
/// The size and kind of an encoded PNG or JPEG image, read from its first bytes without decoding it, so that
/// loading a texture costs no more than reading its file; the pixels are decoded when first used.
/// </summary>
internal readonly record struct ImageHeader(int Width, int Height, bool IsJpeg)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The texture format an image of this kind decodes to: RGB for JPEG, RGBA for PNG.</summary>
    public TextureFormat Format => IsJpeg ? TextureFormat.RGB24 : TextureFormat.RGBA32;

    public static bool TryRead(ReadOnlySpan<byte> data, out ImageHeader header)
    {
        header = default;
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            var h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            if (w <= 0 || h <= 0) return false;
            header = new ImageHeader(w, h, IsJpeg: false);
            return true;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpeg(data, out header);
        return false;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out ImageHeader header)
    {
        header = default;
        var i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            var marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }
            i += 2;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // markers without a length
            if (marker is 0xD9 or 0xDA) return false; // end of image or start of scan before any frame header
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 7 > data.Length) return false;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 3)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                if (w == 0 || h == 0) return false;
                header = new ImageHeader(w, h, IsJpeg: true);
                return true;
            }
            i += length;
        }
        return false;
    }
}
