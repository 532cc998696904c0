/*
 * Tests how each kind of asset reads its stored bytes: PNG and JPEG textures, Ogg clips, and
 * sprites. Most tests build small encoded files with the AssetTestHost helpers, store them through
 * an AssetBundleWriter and check the loaded object. Textures work in two stages, the header being
 * read on load and the pixels on first use, so the order of loading, damaging and reading pixels
 * matters here. A damaged image still gives a transparent texture and a warning, while an
 * unreadable clip gives null and a warning.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vexa.Engine.Tests.Assets;

public sealed class AssetKindTests : IDisposable
{
    private readonly AssetTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Png_textures_decode_to_rgba_on_first_use_with_the_origin_at_the_bottom_left()
    {
        var writer = new AssetBundleWriter("o_img");
        // Alpha in the upper row is 0.2 * 255 = 51, an exact byte value, so the comparisons below
        // need no tolerance.
        writer.AddImage("ramp", AssetTestHost.Png(3, 2, (x, y) => new Color(x / 2f, y, 0, y == 0 ? 1 : 0.2f)));
        var texture = _t.Open(writer).LoadAsset<Texture2D>("ramp")!;

        Assert.False(texture.IsDecoded);
        // Asking for the raw data is what triggers decoding: 3 x 2 pixels of 4 bytes, 24 in all.
        Assert.Equal(3 * 2 * 4, texture.GetPixelData().Length);
        Assert.True(texture.IsDecoded);
        Assert.Equal(new Color(0, 0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 1, 0, 51 / 255f), texture.GetPixel(2, 1));
        // The raw data starts with the top row.
        Assert.Equal([0, 255, 0, 51], texture.GetPixelData()[..4].ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(3, 0));
    }

    [Fact]
    public void Jpeg_images_decode_to_rgb_and_load_image_replaces_size_and_pixels()
    {
        var jpeg = AssetTestHost.RedJpeg();
        var writer = new AssetBundleWriter("o_img");
        writer.AddImage("red", jpeg);
        var texture = _t.Open(writer).LoadAsset<Texture2D>("red")!;

        Assert.Equal((8, 8, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        var pixel = texture.GetPixel(4, 4);
        // JPEG is lossy, so red is checked within a margin. The format has no alpha, which reads
        // as 1.
        Assert.True(pixel.R > 0.95f && pixel.G < 0.05f && pixel.B < 0.05f && pixel.A == 1, pixel.ToString());

        var login = new Texture2D(2, 2, TextureFormat.RGB24);
        var version = login.ContentVersion;
        Assert.True(login.LoadImage(jpeg));
        Assert.Equal((8, 8, TextureFormat.RGB24, 8 * 8 * 3), (login.Width, login.Height, login.Format, login.GetPixelData().Length));
        Assert.True(login.ContentVersion > version);
        // A failed LoadImage returns false and leaves the earlier 8 x 8 image in place.
        Assert.False(login.LoadImage([1, 2, 3, 4]));
        Assert.Equal(8, login.Width);
    }

    [Fact]
    public void A_bundle_texture_reads_its_image_when_its_pixels_are_first_needed()
    {
        // A JPEG whose frame header lies past a 40 KB metadata segment: its size is found by reading further.
        var metadata = new byte[40_000];
        // Starts with the JPEG start marker, followed by two metadata segments of 30,000 and
        // 10,000 bytes.
        var padded = new List<byte> { 0xFF, 0xD8 };
        for (var at = 0; at < metadata.Length; at += 30_000)
        {
            var length = Math.Min(30_000, metadata.Length - at);
            // A segment's length field is big-endian and counts its own two bytes, so 30,000 bytes
            // of data are written as 30,002, or 0x75 0x32.
            padded.AddRange([0xFF, 0xE1, (byte)((length + 2) >> 8), (byte)(length + 2)]);
            padded.AddRange(metadata.AsSpan(at, length).ToArray());
        }
        // Skips the image's own start marker, which was already written above.
        padded.AddRange(AssetTestHost.RedJpeg()[2..]);
        var writer = new AssetBundleWriter("o_lazy");
        writer.AddImage("red", [.. padded]);
        // Random bytes do not deflate, so they are stored and keep the PNG after them far from the JPEG.
        var filler = new byte[100_000];
        new Random(3).NextBytes(filler);
        writer.Add("filler", new TextAsset(filler));
        // Noise does not compress: an image larger than the read window holds whole, and one it does hold.
        var noise = new Random(5);
        // Three noisy bytes per pixel make at least 128 * 128 * 3 = 49,152 bytes. Behind 40,000
        // bytes of metadata and 100,000 of filler, stored in the order added, the image runs from
        // beyond 140,000 to beyond 189,000, so the later cut at 160,000 falls inside it.
        writer.AddImage("gold", AssetTestHost.Png(128, 128, (x, y) => new Color(noise.NextSingle(), noise.NextSingle(), noise.NextSingle())));
        writer.AddImage("gem", AssetTestHost.Png(4, 4));
        var path = _t.Write(writer);
        var bundle = AssetBundle.LoadFromFile(path)!;
        var gold = bundle.LoadAsset<Texture2D>("gold")!;
        var gem = bundle.LoadAsset<Texture2D>("gem")!;
        var red = bundle.LoadAsset<Texture2D>("red")!;
        Assert.Equal((8, 8, TextureFormat.RGB24), (red.Width, red.Height, red.Format));
        // Decoded before the file is cut, so the JPEG plays no part in what follows.
        Assert.True(red.GetPixel(4, 4).R > 0.95f);

        // The file loses its end before the PNGs are first drawn: the large one is read from the file now and shows
        // transparent, saying why; the small one was copied with its header as it loaded.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) file.SetLength(160_000);
        // The size was taken from the header on load and stays valid although the pixels can no
        // longer be read.
        Assert.Equal((128, 128), (gold.Width, gold.Height));
        Assert.Equal(Color.Clear, gold.GetPixel(1, 1));
        Assert.Contains(_t.Warnings, w => w.StartsWith("Texture gold", StringComparison.Ordinal));
        Assert.False(gem.IsDecoded);
        // 0.5 is stored as byte 127, which reads back as about 0.498, hence the tolerance.
        Assert.Equal(0.5f, gem.GetPixel(0, 0).B, 0.01f);
    }

    [Fact]
    public void An_image_whose_header_reads_but_whose_data_is_damaged_shows_transparent_with_a_warning()
    {
        var png = AssetTestHost.Png(4, 4);
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        // Starts after the 4-byte chunk type and stops before the closing 12-byte IEND chunk, so
        // the header stays intact. The chunk's checksum is overwritten too.
        for (var i = idat + 4; i < png.Length - 12; i++) png[i] = 0x55;
        var writer = new AssetBundleWriter("o_img");
        writer.AddImage("broken", png);
        var texture = _t.Open(writer).LoadAsset<Texture2D>("broken")!;

        Assert.Equal(Color.Clear, texture.GetPixel(1, 1));
        Assert.Contains("Texture broken", Assert.Single(_t.Warnings));
    }

    public static TheoryData<string, Func<byte[]>> DamagedHeaders => new()
    {
        // The byte count of these overflowed the 32 bits the old stand-in was sized with.
        { "a PNG of 60,000 x 60,000", () => PngClaiming(60_000, 60_000) },
        { "a PNG of 16,384 x 16,384 in 80 bytes", () => PngClaiming(16_384, 16_384) },
        { "a PNG whose header fails its checksum", () => { var png = AssetTestHost.Png(4, 4); png[17] ^= 1; return png; } },
        { "a JPEG of 8 x 60,000", () => JpegClaiming(8, 60_000) },
        { "a JPEG of 16,000 x 16,000 in 600 bytes", () => JpegClaiming(16_000, 16_000) },
    };

    [Theory]
    [MemberData(nameof(DamagedHeaders))]
    public void A_damaged_image_header_gives_a_small_transparent_stand_in_and_one_warning_before_anything_is_sized_by_it(string _, Func<byte[]> image)
    {
        var writer = new AssetBundleWriter("o_img");
        // AddRaw stores the bytes under the given kind as they are, whereas AddImage throws on an
        // image it cannot read.
        writer.AddRaw("broken", "texture2d", image());
        writer.AddSprite("broken", "broken", new Rect(0, 0, 4, 4), AssetTestHost.Centre);
        var bundle = _t.Open(writer);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var texture = bundle.LoadAsset<Texture2D>("broken")!;
        var pixels = texture.GetPixelData().Length;
        var sprite = bundle.LoadAsset<Sprite>("broken")!;

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal(texture.Width * texture.Height * 4, pixels);
        Assert.True(texture.Width <= 64 && texture.Height <= 64);
        Assert.Equal((TextureFormat.RGBA32, Color.Clear), (texture.Format, texture.GetPixel(0, 0)));
        // Loading the texture, reading its pixels and loading the sprite together give a single
        // warning.
        Assert.StartsWith("Texture broken of bundle o_img (", Assert.Single(_t.Warnings));
        // Its sprite keeps the rectangle it was stored with and shows nothing.
        Assert.Equal((new Rect(0, 0, 4, 4), texture), (sprite.Rect, sprite.Texture));
        // In code the same size throws, because there the caller chose it and no file is to blame.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(60_000, 60_000));
    }

    /// <summary>A 4 x 4 PNG whose header claims another size, its checksum made to fit.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = AssetTestHost.Png(4, 4);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The chunk type at 12 and the 13 header bytes after it make the 17 bytes covered by the
        // checksum at 29. Width and height must be written first, or the sum would not match them.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>The 8 x 8 red JPEG with its frame header claiming another size.</summary>
    private static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = AssetTestHost.RedJpeg();
        var frame = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        // After the two marker bytes come a 2-byte length and a 1-byte precision, so height is at
        // 5 and width at 7. Both are 16-bit fields, and the cap keeps the cast from wrapping.
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), (ushort)Math.Min(height, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), (ushort)Math.Min(width, ushort.MaxValue));
        return jpeg;
    }

    [Fact]
    public void Ogg_vorbis_clips_take_channels_and_rate_from_the_first_page_and_length_from_the_last()
    {
        var ogg = AssetTestHost.Ogg(channels: 1, rate: 48000, lastGranule: 72000);
        var writer = new AssetBundleWriter("audio");
        writer.AddAudio("theme", ogg);
        writer.AddRaw("noise", "audioclip", [1, 2, 3, 4, 5]);
        var bundle = _t.Open(writer);

        var clip = bundle.LoadAsset<AudioClip>("theme")!;
        // The last page's granule position is the sample count: 72,000 / 48,000 = 1.5 seconds.
        Assert.Equal((AudioFormat.OggVorbis, 1, 48000, 72000, 1.5f), (clip.Format, clip.Channels, clip.Frequency, clip.Samples, clip.Length));
        Assert.Equal(ogg, clip.EncodedData.ToArray());
        Assert.Null(bundle.LoadAsset<AudioClip>("noise"));
        Assert.Contains("Audio clip noise", Assert.Single(_t.Warnings));
        var silent = AudioClip.Create("silence", 44100, 2, 44100);
        Assert.Equal((AudioFormat.None, 1f, 0), (silent.Format, silent.Length, silent.EncodedData.Length));
    }

    [Fact]
    public void Sprites_reject_rectangles_outside_their_texture_and_borders_that_do_not_fit()
    {
        var texture = new Texture2D(10, 10);
        // 5 + 6 = 11 goes past the width of 10.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(5, 5, 6, 2), AssetTestHost.Centre));
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(0, 0, 0, 2), AssetTestHost.Centre));
        // Borders of 3 and 2 each fit the width of 4 alone, but their sum of 5 does not.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(0, 0, 4, 4), AssetTestHost.Centre, 100, new Vector4(3, 0, 2, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(0, 0, 4, 4), AssetTestHost.Centre, 0));
        var whole = Sprite.Create(texture);
        Assert.Equal((new Rect(0, 0, 10, 10), AssetTestHost.Centre, 100f), (whole.Rect, whole.Pivot, whole.PixelsPerUnit));
    }

    [Fact]
    public void Textures_made_in_code_are_stored_as_png_and_come_back_pixel_for_pixel()
    {
        var texture = new Texture2D(3, 3);
        texture.SetPixel(0, 0, new Color(1, 0, 0));
        texture.SetPixel(2, 2, new Color(0, 0, 1, 0.6f));
        texture.Apply();
        var writer = new AssetBundleWriter("o_img");
        // Adding a sprite stores its whole texture as well, not just the rectangle: pixel (2, 2)
        // lies outside the 2 x 3 area and is still read back below.
        writer.Add("atlas", Sprite.Create(texture, new Rect(0, 0, 2, 3), new Vector2(0, 0), 32));
        var sprite = _t.Open(writer).LoadAsset<Sprite>("atlas")!;

        Assert.Equal((new Rect(0, 0, 2, 3), Vector2.Zero, 32f), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));
        Assert.Equal(new Color(1, 0, 0), sprite.Texture.GetPixel(0, 0));
        // Alpha 0.6 is stored as 0.6 * 255 = 153.
        Assert.Equal(new Color(0, 0, 1, 153 / 255f), sprite.Texture.GetPixel(2, 2));
        Assert.Equal(Color.Clear, sprite.Texture.GetPixel(1, 1));
    }
}
