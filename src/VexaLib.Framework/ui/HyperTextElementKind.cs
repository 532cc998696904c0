namespace VexaLib.Framework.UI;

/// <summary>The kinds of hypertext element that <see cref="UguiExtension"/> writes and <see cref="HyperText"/> draws.</summary>
public enum HyperTextElementKind
{
    /// <summary>"{name|w|h#transfer}": a picture from the emoji sheet.</summary>
    Emoji,

    /// <summary>"{0x01##colour#transfer=content}": the content in the link colour, clickable.</summary>
    Link,

    /// <summary>"{0x02|w|h#transfer=path}": a sprite loaded by path.</summary>
    Custom,

    /// <summary>"{0x03|w|h#transfer=path}": a template loaded by path, placed over its box.</summary>
    Effect,

    /// <summary>"{&lt;material=u#colour&gt;content&lt;/material&gt;}": the content with a line under it.</summary>
    Underline,
}
