using System.Globalization;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>An empty text, or a text starting with "#" as it is; any other text with "#" in front.</summary>
    public static string FormatHTMLColor(string? htmlColor)
    {
        if (IsEmpty(htmlColor)) return "";
        return htmlColor![0] == '#' ? htmlColor : "#" + htmlColor;
    }

    /// <summary>"#" and the colour's six upper-case hex digits.</summary>
    public static string FormatHTMLColor(Color color) => "#" + RGB_TO_HTML(color);

    /// <summary>The colour's red, green and blue as six upper-case hex digits (each channel × 255, rounded half to even).</summary>
    public static string RGB_TO_HTML(Color color) => Hex(color.R) + Hex(color.G) + Hex(color.B);

    /// <summary>The colour with its alpha as eight upper-case hex digits RRGGBBAA.</summary>
    public static string RGBA_TO_HTML(Color color) => RGB_TO_HTML(color) + Hex(color.A);

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "lightblue", …); false, with a clear colour, when it cannot.</summary>
    public static bool HTML_TRY_TO_RGB(string? html, out Color color)
    {
        color = Color.Clear;
        if (IsEmpty(html)) return false;
        if (html![0] == '#' ? Color.TryParseHtml(html, out var parsed) : Color.TryParseName(html, out parsed))
        {
            color = parsed;
            return true;
        }
        return false;
    }

    private static string Hex(float channel) =>
        ((int)Math.Clamp(MathF.Round(channel * 255f, MidpointRounding.ToEven), 0, 255)).ToString("X2", CultureInfo.InvariantCulture);
}
