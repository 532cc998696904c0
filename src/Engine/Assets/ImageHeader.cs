using System.Buffers.Binary;
using System.IO.Hashing;

namespace Vexa.Engine;

/// <summary>
/// The size and kind of an encoded PNG or JPEG image, read from its first bytes without decoding it, so that
/// loading a texture costs no more than reading its file; the pixels are decoded when first used. A header is
/// checked before anything is sized by it: sides of 1 to <see cref="MaxSide"/> pixels, a PNG header whose
/// checksum holds, and no more pixels than the file's bytes could encode. Any thread.
/// </summary>
internal readonly record struct ImageHeader(int Width, int Height, bool IsJpeg)
{
    /// <summary>The longest side of a texture the engine draws.</summary>
    public const int MaxSide = 16384;

    // Deflate turns one byte into at most 1032; so no PNG holds more filtered rows than that many times its size.
    private const long DeflateMaxRatio = 1032;

    // Every 8 x 8 block of a JPEG scan takes at least one bit.
    private const long JpegMaxPixelsPerByte = 8 * 8 * 8;

    private static ReadOnlySpan<byte> PngStart => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];

    /// <summary>The texture format an image of this kind decodes to: RGB for JPEG, RGBA for PNG.</summary>
    public TextureFormat Format => IsJpeg ? TextureFormat.RGB24 : TextureFormat.RGBA32;

    /// <summary>The bytes its decoded pixels take.</summary>
    public long DecodedBytes => (long)Width * Height * (int)Format;

    /// <summary>
    /// The header of the image whose first bytes are <paramref name="start"/> and whose file is <paramref name="length"/>
    /// bytes long; false when it is no PNG or JPEG header, or a damaged one. <paramref name="checksummed"/> says the
    /// whole file is checked against a checksum of its own before it is decoded (a bundle entry's), which makes the
    /// PNG header's own checksum redundant here.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> start, long length, bool checksummed, out ImageHeader header)
    {
        header = default;
        if (start.Length >= 33 && start.StartsWith(PngStart)) return TryReadPng(start, length, checksummed, out header);
        if (start.Length >= 4 && start[0] == 0xFF && start[1] == 0xD8) return TryReadJpeg(start, length, out header);
        return false;
    }

    /// <summary>The header of a whole image file, its PNG header's checksum checked.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out ImageHeader header) => TryRead(file, file.Length, checksummed: false, out header);

    private static bool TryReadPng(ReadOnlySpan<byte> data, long length, bool checksummed, out ImageHeader header)
    {
        header = default;
        if (!checksummed && Crc32.HashToUInt32(data[12..29]) != BinaryPrimitives.ReadUInt32BigEndian(data[29..])) return false;
        var w = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        int depth = data[24], colour = data[25];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        var depthFits = colour switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (channels == 0 || !depthFits || data[26] != 0 || data[27] != 0 || data[28] > 1 || !SidesFit(w, h)) return false;
        var rows = h * (1 + ((long)w * channels * depth + 7) / 8);
        if (rows > DeflateMaxRatio * length) return false;
        header = new ImageHeader(w, h, IsJpeg: false);
        return true;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, long length, out ImageHeader header)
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
            var segment = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (segment < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 8 > data.Length) return false;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 3)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                int components = data[i + 7];
                if (data[i + 2] != 8 || components is not (1 or 3 or 4) || segment != 8 + 3 * components || !SidesFit(w, h)) return false;
                if ((long)w * h > JpegMaxPixelsPerByte * length) return false;
                header = new ImageHeader(w, h, IsJpeg: true);
                return true;
            }
            i += segment;
        }
        return false;
    }

    private static bool SidesFit(int width, int height) => width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
}
