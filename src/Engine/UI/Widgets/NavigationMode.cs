namespace Vexa.Engine;

/// <summary>Whether keyboard navigation reaches a <see cref="Selectable"/>.</summary>
public enum NavigationMode
{
    /// <summary>Never selected by the arrow keys or tab, and the arrows do not leave it.</summary>
    None,

    /// <summary>The arrows move to the nearest selectable in their direction on the screen; tab goes through all in reading order.</summary>
    Automatic,
}
