namespace Vexa.Engine;

/// <summary>
/// Clips everything below it (and on its own object) to its rectangle: outside it nothing is drawn and the
/// pointer hits nothing. A scroll view's viewport carries one. Main thread.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    protected override void Awake() => UIComponents.EnsureRect(this);

    protected override void OnEnable() => MarkChanged();

    protected override void OnDisable() => MarkChanged();

    private void MarkChanged()
    {
        if (Transform is RectTransform rt) rt.MarkChanged();
    }
}
