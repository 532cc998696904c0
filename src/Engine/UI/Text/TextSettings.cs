namespace Vexa.Engine;

/// <summary>What shaping and line breaking depend on besides the characters (placement takes the alignment and vertical overflow).</summary>
internal readonly record struct TextSettings(
    Font Font,
    float FontSize,
    FontStyle Style,
    float LineSpacing,
    bool RichText,
    HorizontalWrapMode HorizontalOverflow);
