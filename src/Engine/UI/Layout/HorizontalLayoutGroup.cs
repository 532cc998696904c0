namespace Vexa.Engine;

/// <summary>Places the active children of its rectangle in a row, left to right (see <see cref="HorizontalOrVerticalLayoutGroup"/>). Main thread.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int Axis => 0;
}
