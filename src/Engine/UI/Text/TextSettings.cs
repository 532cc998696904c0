namespace Vexa.Engine;

/// <summary>Everything besides the characters and the rectangle that text layout depends on.</summary>
internal readonly record struct TextSettings(
    Font Font,
    float FontSize,
    FontStyle Style,
    float LineSpacing,
    bool RichText,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow);
