namespace Vexa.Engine;

/// <summary>Places the active children of its rectangle in a column, top to bottom (see <see cref="HorizontalOrVerticalLayoutGroup"/>). Main thread.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int Axis => 1;
}
