namespace Vexa.Engine;

/// <summary>How an <see cref="Image"/> fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the sprite's borders keep their size, the edges stretch along and the centre both ways.</summary>
    Sliced,

    /// <summary>The sprite repeated at its native size from the lower-left corner, the last row and column cut; with a border, the corners stay, the edges repeat along and the centre both ways.</summary>
    Tiled,

    /// <summary>The sprite stretched over the rectangle, of which only <see cref="Image.FillAmount"/> is shown, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
