namespace Vexa.Engine;

/// <summary>Decides on a character about to be typed at <paramref name="charIndex"/> of <paramref name="text"/>: the character to insert (possibly another), or '\0' to drop it.</summary>
public delegate char InputValidator(string text, int charIndex, char addedChar);
