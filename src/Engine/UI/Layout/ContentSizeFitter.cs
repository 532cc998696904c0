namespace Vexa.Engine;

/// <summary>
/// Sizes its own rectangle to the preferred size of the layout elements on its object (a text, a layout group),
/// on each axis whose <see cref="FitMode"/> is <see cref="FitMode.PreferredSize"/>; the layout pass applies it
/// before the object's layout groups. Main thread.
/// </summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutGroup
{
    /// <summary>How an axis is sized.</summary>
    public enum FitMode
    {
        /// <summary>The rectangle keeps its size on that axis.</summary>
        Unconstrained,

        /// <summary>The rectangle takes the preferred size on that axis.</summary>
        PreferredSize,
    }

    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetDirty();
        }
    }

    /// <inheritdoc/>
    public bool IsLayoutDirty { get; private set; } = true;

    public void SetDirty()
    {
        IsLayoutDirty = true;
        if (Transform is RectTransform rt) rt.MarkChanged();
    }

    /// <summary>Sizes the rectangle now; the width first, since a text's preferred height depends on it.</summary>
    public void ApplyLayout()
    {
        IsLayoutDirty = false;
        var rect = UIComponents.EnsureRect(this);
        if (_horizontalFit == FitMode.PreferredSize) Fit(rect, 0);
        if (_verticalFit == FitMode.PreferredSize) Fit(rect, 1);
    }

    protected override void Awake() => UIComponents.EnsureRect(this);

    protected override void OnEnable() => SetDirty();

    private static void Fit(RectTransform rect, int axis)
    {
        var size = LayoutUtility.GetPreferredSize(rect, axis);
        var current = axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        // Only a real change is written, so an unchanged frame stays clean.
        if (current != size) rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
