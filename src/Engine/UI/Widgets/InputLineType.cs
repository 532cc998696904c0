namespace Vexa.Engine;

/// <summary>What the return key does in an <see cref="InputField"/>.</summary>
public enum InputLineType
{
    /// <summary>Ends editing.</summary>
    SingleLine,

    /// <summary>Inserts a line feed.</summary>
    MultiLineNewline,
}
