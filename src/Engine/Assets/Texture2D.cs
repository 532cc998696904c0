using StbImageSharp;

namespace Vexa.Engine;

/// <summary>
/// A picture of <see cref="Width"/> x <see cref="Height"/> pixels. Pixel coordinates start at the bottom-left
/// corner, as <see cref="Rect"/> and <see cref="Sprite.Rect"/> do; the raw data of <see cref="GetPixelData"/>
/// is stored top row first, as image files and GPUs lay it out. A texture loaded from a bundle or from built-in
/// resources keeps its encoded PNG or JPEG bytes and decodes them when its pixels are first asked for.
/// Main thread.
/// </summary>
public sealed class Texture2D : Object
{
    // A damaged image is replaced by a transparent picture of at most this many pixels a side, never by one of the
    // size the damage claims.
    private const int StandInMaxSide = 64;

    /// <summary>What the warning for an image whose header cannot be read says.</summary>
    internal const string HeaderProblem = "the data is no PNG or JPEG image, or its header is damaged";

    private NativeSlot? _native;
    private byte[]? _pixels;
    // The encoded image, once read: bytes _encodedStart to _encodedStart + _encodedLength of _encoded, which may be a
    // buffer shared with other images of its bundle. _encodedCrc is their checksum, still to be checked when _checkCrc.
    private byte[]? _encoded;
    private int _encodedStart;
    private int _encodedLength;
    private uint _encodedCrc;
    private bool _checkCrc;
    // Where the encoded image still lies when it has not been read yet: a bundle entry.
    private AssetBundle? _sourceBundle;
    private int _sourceEntry;
    // Where the texture came from, for warnings: a bundle's name, "" for the built-in resources, null when made in code.
    private string? _origin;

    /// <summary>A blank (transparent black) RGBA texture.</summary>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32)
    {
    }

    /// <summary>A blank texture of the given format; each side from 1 to 16,384 pixels.</summary>
    public Texture2D(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, ImageHeader.MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, ImageHeader.MaxSide);
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[width * height * (int)format];
    }

    private Texture2D(int width, int height, TextureFormat format, byte[]? pixels, string? bundleName)
    {
        Width = width;
        Height = height;
        Format = format;
        _pixels = pixels;
        _origin = bundleName ?? "";
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The layout of the pixels; RGBA for the stand-in of a damaged image.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>Grows each time the pixels change (<see cref="LoadImage"/>, <see cref="Apply"/>), so a backend knows to upload them again.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>
    /// The backend's copy of the texture (a GPU texture). The engine disposes it when the texture is destroyed, or
    /// in <see cref="Resources.UnloadUnusedAssets"/> once nothing references the texture; the backend object must
    /// therefore not reference the texture itself.
    /// </summary>
    public IDisposable? Native
    {
        get => _native?.Native;
        set => (_native ??= new NativeSlot()).Set(this, value);
    }

    /// <summary>Whether the pixels have been decoded (textures loaded from files decode on first use).</summary>
    internal bool IsDecoded => _pixels != null;

    /// <summary>Whether this texture stands in for a damaged image: transparent, and smaller than the image claimed to be.</summary>
    internal bool IsStandIn { get; private set; }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image, converted to this texture's format; false (and
    /// no change) when <paramref name="data"/> is not such an image or is damaged.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        if (!ImageHeader.TryRead(data, out var header) || Decode(data, header, Format) is not { } image) return false;
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Data;
        _encoded = null;
        _sourceBundle = null;
        IsStandIn = false;
        ContentVersion++;
        return true;
    }

    /// <summary>
    /// The pixels, top row first, <see cref="Width"/> x bytes-per-pixel a row; decodes them on first use (a damaged
    /// image becomes a small transparent stand-in then, with a warning). Empty once destroyed.
    /// </summary>
    public ReadOnlySpan<byte> GetPixelData() => EnsurePixels();

    /// <summary>The colour at (<paramref name="x"/>, <paramref name="y"/>), counted from the bottom-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        var pixels = EnsurePixels();
        var i = PixelIndex(x, y);
        if (pixels.Length == 0) return Color.Clear;
        var a = Format == TextureFormat.RGBA32 ? pixels[i + 3] / 255f : 1f;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, a);
    }

    /// <summary>Sets one pixel (from the bottom-left corner); call <see cref="Apply"/> once the changes are made.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        var pixels = EnsurePixels();
        var i = PixelIndex(x, y);
        pixels[i] = ToByte(color.R);
        pixels[i + 1] = ToByte(color.G);
        pixels[i + 2] = ToByte(color.B);
        if (Format == TextureFormat.RGBA32) pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Marks the pixel changes as done: the backend uploads them before the next draw.</summary>
    public void Apply() => ContentVersion++;

    /// <summary>
    /// A texture over encoded image bytes, decoded on first use; null when the bytes are no PNG or JPEG or their
    /// header is damaged. <paramref name="bundleName"/> names where it came from (null: the built-in resources).
    /// </summary>
    internal static Texture2D? FromEncoded(byte[] encoded, string? bundleName)
    {
        if (!ImageHeader.TryRead(encoded, out var header)) return null;
        var texture = new Texture2D(header.Width, header.Height, header.Format, null, bundleName);
        texture.TakeEncoded(encoded, 0, encoded.Length, 0, checkCrc: false);
        return texture;
    }

    /// <summary>A texture of the size <paramref name="header"/> gives whose image is entry <paramref name="entry"/> of <paramref name="bundle"/>, read when first needed.</summary>
    internal static Texture2D FromBundle(AssetBundle bundle, int entry, ImageHeader header) =>
        new(header.Width, header.Height, header.Format, null, bundle.Name) { _sourceBundle = bundle, _sourceEntry = entry };

    /// <summary>
    /// A texture of the size <paramref name="header"/> gives over an image copied out of bundle <paramref name="bundleName"/>
    /// (<see cref="EncodedImageCopies"/>); its checksum is checked when it is decoded.
    /// </summary>
    internal static Texture2D FromCopy(ImageHeader header, in EncodedImageCopy copy, string bundleName)
    {
        var texture = new Texture2D(header.Width, header.Height, header.Format, null, bundleName);
        texture.TakeEncoded(copy.Buffer!, copy.Start, copy.Length, copy.Crc, checkCrc: true);
        return texture;
    }

    /// <summary>As <see cref="FromCopy(ImageHeader, in EncodedImageCopy, string)"/>, reading the header from the copy: a damaged one makes the stand-in.</summary>
    internal static Texture2D FromCopy(in EncodedImageCopy copy, string name, string bundleName)
    {
        if (!ImageHeader.TryRead(copy.Buffer.AsSpan(copy.Start, copy.Length), copy.Length, checksummed: true, out var header))
        {
            EngineLog.LogWarning("Texture " + name + " of bundle " + bundleName + ": " + HeaderProblem + "; it shows as a transparent stand-in.");
            var standIn = StandIn(bundleName);
            standIn.Name = name;
            return standIn;
        }
        var texture = FromCopy(header, copy, bundleName);
        texture.Name = name;
        return texture;
    }

    /// <summary>A texture over pixels decoded already (on a worker thread), as <see cref="ImageHeader.Format"/> lays them out.</summary>
    internal static Texture2D FromPixels(ImageHeader header, byte[] pixels, string? bundleName) =>
        new(header.Width, header.Height, header.Format, pixels, bundleName);

    /// <summary>The stand-in of a damaged image of <paramref name="width"/> x <paramref name="height"/> pixels (one pixel when its header is damaged): the caller warns.</summary>
    internal static Texture2D StandIn(string? bundleName, int width = 1, int height = 1)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, null, bundleName);
        texture.BecomeStandIn();
        return texture;
    }

    /// <summary>The texture of a sprite whose bundle was unloaded before the texture was made: destroyed, as the bundle's assets are.</summary>
    internal static Texture2D Gone(string name)
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, null, null) { Name = name };
        DestroyImmediate(texture);
        return texture;
    }

    /// <summary>
    /// Decodes the first <paramref name="length"/> bytes of <paramref name="encoded"/>, an image whose header is <paramref name="header"/>, to <paramref name="header"/>'s format; null
    /// when it is damaged. Allocates nothing the header has not been checked for. Any thread.
    /// </summary>
    internal static byte[]? DecodePixels(byte[] encoded, int length, ImageHeader header) =>
        Decode(encoded, 0, length, header, header.Format) is { } image ? image.Data : null;

    /// <summary>A copy of the encoded file this texture was loaded from, while its pixels are still undecoded.</summary>
    internal byte[]? EncodedSource
    {
        get
        {
            if (_sourceBundle != null) ReadSource();
            if (_pixels != null || !EncodedIntact()) return null;
            // A copy of its own: the bytes may lie in a bundle's buffer, which goes back to a pool when the bundle is
            // unloaded with its assets.
            return _encoded.AsSpan(_encodedStart, _encodedLength).ToArray();
        }
    }

    /// <summary>Whether this texture's image is still to be read out of <paramref name="bundle"/>.</summary>
    internal bool ReadsFrom(AssetBundle bundle) => ReferenceEquals(_sourceBundle, bundle);

    /// <summary>Reads the encoded image out of its bundle now if it has not been: the bundle is closing.</summary>
    internal void DetachFromBundle()
    {
        if (_sourceBundle != null) ReadSource();
    }

    protected override Object CloneAsset()
    {
        var pixels = EnsurePixels();
        var copy = new Texture2D(Width, Height, Format);
        pixels.CopyTo(copy._pixels!, 0);
        return copy;
    }

    protected override void OnObjectDestroyed()
    {
        _native?.Release();
        _pixels = null;
        _encoded = null;
        _sourceBundle = null;
    }

    private byte[] EnsurePixels()
    {
        if (_pixels != null) return _pixels;
        if (!IsAlive) return [];
        if (_sourceBundle != null) ReadSource();
        if (_pixels != null) return _pixels;
        if (!EncodedIntact()) return StandInFor("its image data fails its checksum");
        var encoded = _encoded.AsSpan(_encodedStart, _encodedLength);
        // The header was checked when the texture was made; the bytes read now must still begin with it.
        if (!ImageHeader.TryRead(encoded, out var header) || header.Width != Width || header.Height != Height || header.Format != Format)
            return StandInFor("its image data is damaged");
        var image = Decode(_encoded!, _encodedStart, _encodedLength, header, Format);
        if (image == null) return StandInFor("its image data is damaged");
        _encoded = null;
        return _pixels = image.Data;
    }

    private void TakeEncoded(byte[] buffer, int start, int length, uint crc, bool checkCrc)
    {
        _encoded = buffer;
        _encodedStart = start;
        _encodedLength = length;
        _encodedCrc = crc;
        _checkCrc = checkCrc;
    }

    // Images copied out of a closing bundle are found and checked when first used rather than while it closes.
    private bool EncodedIntact()
    {
        if (!_checkCrc) return true;
        if (System.IO.Hashing.Crc32.HashToUInt32(_encoded.AsSpan(_encodedStart, _encodedLength)) != _encodedCrc) return false;
        _checkCrc = false;
        return true;
    }

    private byte[] StandInFor(string problem)
    {
        var where = _origin == null ? "" : _origin.Length > 0 ? " of bundle " + _origin : " of the built-in resources";
        EngineLog.LogWarning("Texture " + Name + where + ": " + problem + "; it shows as a transparent stand-in.");
        BecomeStandIn();
        return _pixels!;
    }

    private void BecomeStandIn()
    {
        Width = Math.Min(Width, StandInMaxSide);
        Height = Math.Min(Height, StandInMaxSide);
        Format = TextureFormat.RGBA32;
        _pixels = new byte[Width * Height * (int)Format];
        _encoded = null;
        _sourceBundle = null;
        IsStandIn = true;
    }

    // Reads the image out of its bundle entry; one that cannot be read makes the stand-in at once.
    private void ReadSource()
    {
        var bundle = _sourceBundle!;
        _sourceBundle = null;
        var encoded = bundle.ReadEntry(_sourceEntry, Name, out var problem);
        if (encoded == null) StandInFor(problem);
        else TakeEncoded(encoded, 0, encoded.Length, 0, checkCrc: false);
    }

    private int PixelIndex(int x, int y)
    {
        if ((uint)x >= (uint)Width) throw new ArgumentOutOfRangeException(nameof(x), x, "The texture is " + Width + " pixels wide.");
        if ((uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(y), y, "The texture is " + Height + " pixels high.");
        return ((Height - 1 - y) * Width + x) * (int)Format;
    }

    private void ThrowIfDestroyed()
    {
        if (!IsAlive) throw new InvalidOperationException("The texture " + Name + " has been destroyed.");
    }

    private static ImageResult? Decode(byte[] data, ImageHeader header, TextureFormat format) => Decode(data, 0, data.Length, header, format);

    // Only after the header is checked: the decoder allocates by the sizes it reads.
    private static ImageResult? Decode(byte[] data, int start, int length, ImageHeader header, TextureFormat format)
    {
        try
        {
            using var stream = new MemoryStream(data, start, length, writable: false);
            var image = ImageResult.FromStream(stream, format == TextureFormat.RGB24 ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha);
            return image.Width == header.Width && image.Height == header.Height ? image : null;
        }
        catch (Exception)
        {
            // The decoder reports damaged data with plain exceptions of several kinds.
            return null;
        }
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);
}
