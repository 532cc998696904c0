namespace Vexa.Engine;

/// <summary>How a <see cref="Texture2D"/> stores its pixels: 8 bits per channel, red first.</summary>
public enum TextureFormat
{
    /// <summary>Three bytes a pixel, no alpha (JPEG images).</summary>
    RGB24 = 3,

    /// <summary>Four bytes a pixel with alpha (PNG images).</summary>
    RGBA32 = 4,
}
