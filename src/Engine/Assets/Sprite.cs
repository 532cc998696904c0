using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// A rectangle of a <see cref="Texture2D"/> drawn as one picture: where it lies in the texture (pixels, from the
/// bottom-left corner), its pivot (a fraction of the rectangle, (0.5, 0.5) is the centre), the nine-slice border
/// (left, bottom, right, top, in pixels) and how many pixels make one world unit. Immutable. A sprite loaded from a
/// bundle makes its texture object when <see cref="Texture"/> is first asked for. Main thread.
/// </summary>
public sealed class Sprite : Object
{
    private Texture2D? _texture;
    // Until the texture is asked for: the bundle entry it comes from, and its name.
    private AssetBundle? _textureBundle;
    private int _textureEntry;
    private string? _textureName;
    // The texture's image, copied out of the bundle when the sprite was loaded, and that bundle's name: the texture
    // is made from it when asked for after the bundle closed keeping its assets.
    private EncodedImageCopy _copy;
    private string? _copyOrigin;

    private Sprite(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        _texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>The texture the sprite shows a part of; for a sprite of a bundle, made (without reading its image) on first use.</summary>
    public Texture2D Texture => _texture ?? MakeTexture();

    /// <summary>The sprite's part of <see cref="Texture"/>, in pixels from its bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's origin as a fraction of <see cref="Rect"/>: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The nine-slice border in pixels: left, bottom, right, top; zero for a plain sprite.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>
    /// A sprite of <paramref name="rect"/> in <paramref name="texture"/>. The rectangle must lie inside the texture and
    /// be non-empty, the border must fit in it and <paramref name="pixelsPerUnit"/> must be positive.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive) throw new ArgumentException("The texture " + texture.Name + " has been destroyed.", nameof(texture));
        if (!(rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0 && rect.XMax <= texture.Width && rect.YMax <= texture.Height))
            throw new ArgumentException("The rectangle " + rect + " does not lie inside the " + texture.Width + "x" + texture.Height + " texture " + texture.Name + ".", nameof(rect));
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        if (!(border.X >= 0 && border.Y >= 0 && border.Z >= 0 && border.W >= 0 && border.X + border.Z <= rect.Width && border.Y + border.W <= rect.Height))
            throw new ArgumentException("The border " + border + " does not fit the sprite's " + rect.Width + "x" + rect.Height + " rectangle.", nameof(border));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite of the whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Whether the texture of this bundle sprite is still to be made from <paramref name="bundle"/>.</summary>
    internal bool AwaitsTextureFrom(AssetBundle bundle) => _texture == null && ReferenceEquals(_textureBundle, bundle);

    /// <summary>The bundle entry of the texture still to be made.</summary>
    internal int TextureEntry => _textureEntry;

    /// <summary>The bundle made the texture this sprite had not made yet (it is closing).</summary>
    internal void TakeTexture(Texture2D texture)
    {
        _texture = texture;
        _textureBundle = null;
        _textureName = null;
        _copy = default;
    }

    /// <summary>The image of the texture still to be made, copied out of bundle <paramref name="bundleName"/> as the sprite loaded.</summary>
    internal void KeepImage(in EncodedImageCopy copy, string bundleName)
    {
        _copy = copy;
        _copyOrigin = bundleName;
    }

    /// <summary>
    /// The bundle is closing keeping its assets: false when the sprite holds no copy of its image (the bundle makes
    /// the texture now); otherwise it makes the texture from the copy when asked.
    /// </summary>
    internal bool LeaveBundle()
    {
        if (_copy.Buffer == null) return false;
        _textureBundle = null;
        return true;
    }

    /// <summary>
    /// The sprite a stored record describes (its numbers checked already), or null with <paramref name="problem"/> when
    /// its rectangle or border does not fit the texture. Over the stand-in of a damaged image the sprite keeps the
    /// rectangle it was stored with, which the smaller stand-in need not hold: it shows nothing.
    /// </summary>
    internal static Sprite? FromRecord(Texture2D texture, in SpriteRecord record, out string problem) =>
        Fits(record, texture.Width, texture.Height, texture.IsStandIn, texture.Name, out var rect, out problem) ? new Sprite(texture, rect, record.Pivot, record.PixelsPerUnit, record.Border) : null;

    /// <summary>
    /// As <see cref="FromRecord(Texture2D, in SpriteRecord, out string)"/> for a texture of <paramref name="bundle"/> not
    /// made yet: entry <paramref name="textureEntry"/>, whose header gives <paramref name="width"/> and
    /// <paramref name="height"/> (or is damaged: <paramref name="standIn"/>).
    /// </summary>
    internal static Sprite? FromRecord(AssetBundle bundle, int textureEntry, string textureName, int width, int height, bool standIn, in SpriteRecord record, out string problem)
    {
        if (!Fits(record, width, height, standIn, textureName, out var rect, out problem)) return null;
        return new Sprite(null, rect, record.Pivot, record.PixelsPerUnit, record.Border) { _textureBundle = bundle, _textureEntry = textureEntry, _textureName = textureName };
    }

    protected override void OnObjectDestroyed()
    {
        _textureBundle = null;
        _textureName = null;
        _copy = default;
    }

    private static bool Fits(in SpriteRecord record, int width, int height, bool standIn, string textureName, out Rect rect, out string problem)
    {
        problem = "";
        rect = record.Rect ?? new Rect(0, 0, width, height);
        var border = record.Border;
        if (!standIn && (rect.XMax > width || rect.YMax > height))
            problem = "The rectangle " + rect + " does not lie inside the " + width + "x" + height + " texture " + textureName + ".";
        else if (border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            problem = "The border " + border + " does not fit the sprite's " + rect.Width + "x" + rect.Height + " rectangle.";
        return problem.Length == 0;
    }

    private Texture2D MakeTexture()
    {
        var name = _textureName ?? Name;
        // While its bundle is open the texture is the one the bundle gives for that name; after it closed keeping its
        // assets it is made from the copy. Its bundle unloaded with its assets: the sprite is gone, and so is the
        // texture that was never made.
        _texture = _textureBundle?.TextureForSprite(_textureEntry, name, _copy)
            ?? (_copy.Buffer != null ? Texture2D.FromCopy(_copy, name, _copyOrigin!) : Texture2D.Gone(name));
        _textureBundle = null;
        _textureName = null;
        _copy = default;
        return _texture;
    }
}
