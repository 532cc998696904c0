namespace Vexa.Engine;

/// <summary>
/// What shaping and line breaking depend on besides the characters (placement takes the alignment and vertical
/// overflow). <see cref="Hyphenate"/>: soft hyphens are hidden break points and over-long words break with a hyphen.
/// </summary>
internal readonly record struct TextSettings(
    Font Font,
    float FontSize,
    FontStyle Style,
    float LineSpacing,
    bool RichText,
    HorizontalWrapMode HorizontalOverflow,
    bool Hyphenate = false);
