namespace Vexa.Engine;

/// <summary>
/// A rasterised glyph: <see cref="Width"/> × <see cref="Height"/> coverage bytes, rows top first, placed with its
/// top-left corner <see cref="OffsetX"/> pixels right of the pen and <see cref="OffsetY"/> pixels below the baseline (negative: above).
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Pixels);
