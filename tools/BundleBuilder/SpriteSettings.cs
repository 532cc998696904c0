using System.Numerics;

namespace Vexa.BundleBuilder;

/// <summary>How an image's sprite is cut: pivot (a fraction of the image), nine-slice border in pixels, pixels per unit.</summary>
public sealed record SpriteSettings(Vector2 Pivot, Vector4 Border, float PixelsPerUnit)
{
    public static SpriteSettings Default { get; } = new(new Vector2(0.5f, 0.5f), Vector4.Zero, 100);
}
