namespace Vexa.Engine;

/// <summary>How a <see cref="TextInline"/> lays out its run of characters.</summary>
public enum TextInlineKind
{
    /// <summary>The characters are laid out as markup: no width, nothing drawn, four vertices each at the pen.</summary>
    Hidden,

    /// <summary>The run's first character takes a box of the inline's width and height and draws nothing; the rest are hidden.</summary>
    Box,

    /// <summary>The characters are laid out and drawn as usual, in the inline's colour.</summary>
    Tint,
}
