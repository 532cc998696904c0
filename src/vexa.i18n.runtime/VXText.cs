using System.Globalization;
using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// The text element of the game's templates. When created with <see cref="Localize"/> set it replaces its
/// text by the translation of a key made from it and <see cref="Ver"/>; with <see cref="NonBreakingSpace"/>
/// every space of a new text becomes U+00A0. It draws its text shaped for right to left (markup and marked
/// spans kept) when the current language is "ar", or when <see cref="IsArabicMix"/> is set and the text holds
/// an Arabic letter; <see cref="Content"/> keeps the text as written. Main thread.
/// </summary>
public class VXText : Text
{
    /// <summary>Version of the key: empty for the text itself, "2" for text + "_" + "2", otherwise text + "_[" + Ver + "]_".</summary>
    public string Ver = "";

    /// <summary>Translate the text when the element is created.</summary>
    public bool Localize;

    /// <summary>Turn every space of a new text into a non-breaking space.</summary>
    public bool NonBreakingSpace;

    /// <summary>Shape Arabic letters in any language, not only in "ar".</summary>
    public bool IsArabicMix;

    /// <summary>Coordinate boxes; stored for the rich-text layer, which draws them.</summary>
    public bool ShowCoord;

    /// <summary>Colour of the coordinate boxes.</summary>
    public Color CoordColor = Color.White;

    /// <summary>Underlines; stored for the rich-text layer, which draws them.</summary>
    public bool ShowUnderline;

    /// <summary>On the Arabic path, a left or centred alignment becomes the right alignment of its row.</summary>
    public bool ArabicAlignRight;

    private string? _shapedFrom;
    private string _shaped = "";

    /// <inheritdoc />
    public override string Content
    {
        get => base.Content;
        set => base.Content = NonBreakingSpace && value != null ? value.Replace(' ', '\u00A0') : value!;
    }

    /// <summary>True when the text is drawn through the right-to-left path.</summary>
    public bool UsesArabicPath => Lang.CurrentLangCode == "ar" || (IsArabicMix && ArabicShaper.ContainsArabicLetter(base.Content));

    /// <summary>The key a text is translated by: backslash-n and backslash-t as a line feed and a tab, then <see cref="Ver"/> applied.</summary>
    public static string MakeKey(string text, string ver)
    {
        text = (text ?? "").Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);
        if (string.IsNullOrEmpty(ver)) return text;
        return string.Format(CultureInfo.InvariantCulture, ver == "2" ? "{0}_{1}" : "{0}_[{1}]_", text, ver);
    }

    /// <inheritdoc />
    protected override string DisplayedText
    {
        get
        {
            var content = base.Content;
            if (!UsesArabicPath) return content;
            // Shaped once per text; the layout asks for it on every rebuild.
            if (!ReferenceEquals(_shapedFrom, content))
            {
                _shaped = Lang.ApplyRTLfix(content, 0, false);
                _shapedFrom = content;
            }
            return _shaped;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (Localize) Content = Lang.Get(MakeKey(base.Content, Ver));
        else if (NonBreakingSpace) Content = base.Content;
        if (ArabicAlignRight && UsesArabicPath)
        {
            Alignment = Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter => TextAnchor.UpperRight,
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter => TextAnchor.MiddleRight,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter => TextAnchor.LowerRight,
                _ => Alignment,
            };
        }
    }
}
