using Vexa.Engine;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>The colour 0xRRGGBB with alpha 1; each channel is its byte ÷ 255.</summary>
    public static Color ChangeColor(uint c) => new(Channel(c >> 16), Channel(c >> 8), Channel(c), 1f);

    /// <summary>The colour 0xRRGGBBAA; each channel is its byte ÷ 255.</summary>
    public static Color ChangeColorWithAlpha(uint c) => new(Channel(c >> 24), Channel(c >> 16), Channel(c >> 8), Channel(c));

    private static float Channel(uint shifted) => (shifted & 0xFF) / 255f;
}
