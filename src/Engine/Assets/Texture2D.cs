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
    private NativeSlot? _native;
    private byte[]? _pixels;
    private byte[]? _encoded;
    // Where the encoded image still lies when it has not been read yet: a bundle entry.
    private AssetBundle? _sourceBundle;
    private int _sourceEntry;

    /// <summary>A blank (transparent black) RGBA texture.</summary>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32)
    {
    }

    /// <summary>A blank texture of the given format.</summary>
    public Texture2D(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[width * height * (int)format];
    }

    private Texture2D(byte[]? encoded, ImageHeader header)
    {
        Width = header.Width;
        Height = header.Height;
        Format = header.Format;
        _encoded = encoded;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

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

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image, converted to this texture's format; false (and
    /// no change) when <paramref name="data"/> is not such an image.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        if (!ImageHeader.TryRead(data, out _) || Decode(data, Format) is not { } image) return false;
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Data;
        _encoded = null;
        ContentVersion++;
        return true;
    }

    /// <summary>The pixels, top row first, <see cref="Width"/> x bytes-per-pixel a row; decodes them on first use. Empty once destroyed.</summary>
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

    /// <summary>A texture over encoded image bytes, decoded on first use; null when the bytes are no PNG or JPEG.</summary>
    internal static Texture2D? FromEncoded(byte[] encoded) =>
        ImageHeader.TryRead(encoded, out var header) ? new Texture2D(encoded, header) : null;

    /// <summary>A texture of the size <paramref name="header"/> gives whose image is entry <paramref name="entry"/> of <paramref name="bundle"/>, read when first needed.</summary>
    internal static Texture2D FromBundle(AssetBundle bundle, int entry, ImageHeader header) =>
        new(null, header) { _sourceBundle = bundle, _sourceEntry = entry };

    /// <summary>The encoded file this texture was loaded from, while its pixels are still undecoded.</summary>
    internal byte[]? EncodedSource => _pixels == null ? Encoded : null;

    /// <summary>Reads the encoded image out of its bundle now if it has not been: the bundle is closing.</summary>
    internal void DetachFromBundle()
    {
        if (_pixels == null) _ = Encoded;
        _sourceBundle = null;
    }

    protected override Object CloneAsset()
    {
        var copy = new Texture2D(Width, Height, Format);
        EnsurePixels().CopyTo(copy._pixels!, 0);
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
        var encoded = Encoded;
        if (encoded == null) return IsAlive ? Blank() : [];
        var image = Decode(encoded, Format);
        if (image == null || image.Width != Width || image.Height != Height) return Blank();
        _encoded = null;
        return _pixels = image.Data;
    }

    // Stands in for an image that cannot be read: transparent, and said once.
    private byte[] Blank()
    {
        EngineLog.LogWarning("Texture " + Name + ": its image data is damaged; it shows as transparent.");
        _encoded = null;
        return _pixels = new byte[Width * Height * (int)Format];
    }

    private byte[]? Encoded
    {
        get
        {
            if (_encoded == null && _sourceBundle is { } bundle)
            {
                _sourceBundle = null;
                _encoded = bundle.ReadEntry(_sourceEntry, Name);
            }
            return _encoded;
        }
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

    private static ImageResult? Decode(byte[] data, TextureFormat format)
    {
        try
        {
            return ImageResult.FromMemory(data, format == TextureFormat.RGB24 ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // The decoder reports damaged data with plain exceptions of several kinds.
            return null;
        }
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);
}
