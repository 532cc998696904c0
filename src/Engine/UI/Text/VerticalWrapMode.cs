namespace Vexa.Engine;

/// <summary>What text does below the bottom edge of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit wholly are not shown (nor laid out: they have no vertices).</summary>
    Truncate,

    /// <summary>All lines are shown, past the edge if need be.</summary>
    Overflow,
}
