namespace Vexa.Engine;

/// <summary>
/// Marks layout for the next pass and rebuilds it on demand. Layout groups lay out their children during the
/// canvas pass late in the frame; code that reads sizes a group sets, in the same frame, rebuilds first. Main thread.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Marks the layout groups that place <paramref name="rect"/> (its own and those of the chain of parents that
    /// carry groups) for the next layout pass.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        GroupOf(rect)?.SetDirty();
        for (var p = rect.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            var group = GroupOf(p);
            if (group == null) break;
            group.SetDirty();
        }
    }

    /// <summary>Lays out every layout group in <paramref name="rect"/>'s subtree now, parents before children, and resolves the rectangles.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    internal static HorizontalLayoutGroup? GroupOf(RectTransform rect) =>
        rect.GameObject.GetComponent<HorizontalLayoutGroup>() is { IsActiveAndEnabled: true } g ? g : null;

    private static void Rebuild(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rect) GroupOf(rect)?.Apply();
        for (var i = 0; i < t.ChildCount; i++) Rebuild(t.GetChild(i));
    }
}
