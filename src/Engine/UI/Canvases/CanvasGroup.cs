namespace Vexa.Engine;

/// <summary>
/// Settings for a whole branch of UI, such as a dialog: its graphics draw at <see cref="Alpha"/> times their own
/// (groups nested below multiply), they catch the pointer only while <see cref="BlocksRaycasts"/>, and its
/// selectables take input only while <see cref="Interactable"/>. A group with <see cref="IgnoreParentGroups"/>
/// starts afresh. Changing it redraws the canvas at the next layout pass; fades animate <see cref="Alpha"/>
/// through <see cref="Color"/>. Main thread.
/// </summary>
public sealed class CanvasGroup : Behaviour, IColored
{
    [SerializeField] private float _alpha = 1;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    /// <summary>The branch's opacity, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => Set(ref _alpha, Math.Clamp(value, 0, 1));
    }

    public bool Interactable
    {
        get => _interactable;
        set => Set(ref _interactable, value);
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => Set(ref _blocksRaycasts, value);
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => Set(ref _ignoreParentGroups, value);
    }

    /// <summary>White with <see cref="Alpha"/>, so that tweens can fade the group; setting it sets the alpha alone.</summary>
    public Color Color
    {
        get => Color.White.WithAlpha(_alpha);
        set => Alpha = value.A;
    }

    /// <summary>Whether the groups at and above <paramref name="t"/> let its selectables take input.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
        {
            var components = at.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
                if (!group._interactable) return false;
                if (group._ignoreParentGroups) return true;
            }
        }
        return true;
    }

    protected override void OnEnable() => MarkBranch();

    protected override void OnDisable() => MarkBranch();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkBranch();
    }

    private void MarkBranch()
    {
        if (Transform is RectTransform rt) rt.MarkChanged();
    }
}
