using System.Globalization;
using Vexa.Engine;
using Vexa.I18n;

namespace VexaLib.Framework.UI;

/// <summary>
/// The extensions the game code uses on user-interface objects. This part builds markup: the engine's rich-text tags,
/// the framework's hypertext elements that <see cref="HyperText"/> draws, and colours as hex texts. Every builder
/// returns an empty content unchanged. Main thread.
/// </summary>
public static partial class UguiExtension
{
    private const string LinkMarker = "0x01";
    private const string CustomMarker = "0x02";
    private const string EffectMarker = "0x03";

    /// <summary>An emoji element: "{" + name + size + transfer + "}", for example "{smile|20|30#}".</summary>
    public static string ToHyperTextEmoji(string emojiName, string transfer, float width, float height) =>
        IsEmpty(emojiName) ? emojiName : "{" + emojiName + Size(width, height) + Transfer(transfer, emojiName) + "}";

    /// <summary>A link element: "{0x01" + colour + transfer + "=" + content + "}"; a red link to "7" reads "{0x01##FF0000#7=Go}".</summary>
    public static string ToHyperTextLink(string content, string transfer, string htmlColor) =>
        IsEmpty(content) ? content : "{" + LinkMarker + LinkColor(FormatHTMLColor(htmlColor)) + Transfer(transfer, content) + "=" + content + "}";

    /// <summary>A link element in <paramref name="color"/> (six hex digits).</summary>
    public static string ToHyperTextLink(string content, Color color, string transfer) =>
        IsEmpty(content) ? content : "{" + LinkMarker + LinkColor(FormatHTMLColor(color)) + Transfer(transfer, content) + "=" + content + "}";

    /// <summary>A custom picture element: "{0x02" + size + transfer + "=" + path + "}".</summary>
    public static string ToHyperTextCustom(string path, string transfer, float width, float height) =>
        IsEmpty(path) ? path : "{" + CustomMarker + Size(width, height) + Transfer(transfer, path) + "=" + path + "}";

    /// <summary>An effect element: "{0x03" + size + transfer + "=" + path + "}".</summary>
    public static string ToHyperTextEffect(string path, string transfer, float width, float height) =>
        IsEmpty(path) ? path : "{" + EffectMarker + Size(width, height) + Transfer(transfer, path) + "=" + path + "}";

    /// <summary>An underline element: "{&lt;material=u" + html colour + "&gt;" + content + "&lt;/material&gt;}".</summary>
    public static string ToHyperTextUnderLine(string content, string htmlColor) =>
        IsEmpty(content) ? content : "{<material=u" + FormatHTMLColor(htmlColor) + ">" + content + "</material>}";

    /// <inheritdoc cref="ToHyperTextUnderLine(string, string)"/>
    public static string ToHyperTextUnderLine(string content, Color color) =>
        IsEmpty(content) ? content : "{<material=u" + FormatHTMLColor(color) + ">" + content + "</material>}";

    /// <summary>"&lt;color=" + html colour + "&gt;" + content + "&lt;/color&gt;"; the content unchanged when the colour is empty.</summary>
    public static string ToRichTextColor(string content, string colorName) =>
        IsEmpty(content) || IsEmpty(colorName) ? content : "<color=" + FormatHTMLColor(colorName) + ">" + content + "</color>";

    /// <inheritdoc cref="ToRichTextColor(string, string)"/>
    public static string ToRichTextColor(string content, Color color) =>
        IsEmpty(content) ? content : "<color=" + FormatHTMLColor(color) + ">" + content + "</color>";

    public static string ToRichTextSize(string content, int size) =>
        IsEmpty(content) ? content : "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + content + "</size>";

    public static string ToRichTextBold(string content) => IsEmpty(content) ? content : "<b>" + content + "</b>";

    public static string ToRichTextItalic(string content) => IsEmpty(content) ? content : "<i>" + content + "</i>";

    /// <summary>
    /// The link markup of the text at <paramref name="startIndex"/> of <paramref name="length"/> put in place of every
    /// occurrence of that text in <paramref name="content"/>, not only the one at the index; so for every Replace form.
    /// </summary>
    public static string ReplaceHyperTextLink(string content, int startIndex, int length, string transfer, string htmlColor) =>
        ReplaceAll(content, startIndex, length, old => ToHyperTextLink(old, transfer, htmlColor));

    public static string ReplaceRichTextColor(string content, int startIndex, int length, string colorName) =>
        ReplaceAll(content, startIndex, length, old => ToRichTextColor(old, colorName));

    public static string ReplaceRichTextColor(string content, int startIndex, int length, Color color) =>
        ReplaceAll(content, startIndex, length, old => ToRichTextColor(old, color));

    public static string ReplaceRichTextSize(string content, int startIndex, int length, int size) =>
        ReplaceAll(content, startIndex, length, old => ToRichTextSize(old, size));

    public static string ReplaceRichTextBold(string content, int startIndex, int length) => ReplaceAll(content, startIndex, length, ToRichTextBold);

    public static string ReplaceRichTextItalic(string content, int startIndex, int length) => ReplaceAll(content, startIndex, length, ToRichTextItalic);

    /// <summary>The translation of <paramref name="content"/> (<see cref="Lang.Get(string)"/>), or the content itself when that is empty.</summary>
    public static string GetLocalization(string content)
    {
        if (IsEmpty(content)) return content ?? "";
        var translated = Lang.Get(content);
        return IsEmpty(translated) ? content : translated;
    }

    /// <summary>A text counts as empty when it is absent or has no characters.</summary>
    public static bool IsEmpty(string? text) => string.IsNullOrEmpty(text);

    // width and height in their general text form, each only when positive.
    private static string Size(float width, float height)
    {
        var size = "";
        if (width > 0) size += "|" + width.ToString(CultureInfo.InvariantCulture);
        if (height > 0) size += "|" + height.ToString(CultureInfo.InvariantCulture);
        return size;
    }

    private static string Transfer(string? transfer, string content) => IsEmpty(transfer) && IsEmpty(content) ? "" : "#" + transfer;

    // The html colour carries its own "#", so a coloured link holds two.
    private static string LinkColor(string htmlColor) => IsEmpty(htmlColor) ? "" : "#" + htmlColor;

    private static string ReplaceAll(string content, int startIndex, int length, Func<string, string> build)
    {
        ArgumentNullException.ThrowIfNull(content);
        var old = content.Substring(startIndex, length);
        return old.Length == 0 ? content : content.Replace(old, build(old), StringComparison.Ordinal);
    }
}
