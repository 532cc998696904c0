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
        MarkDirty(rect);
        for (var p = rect.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (!MarkDirty(p)) break;
        }
    }

    /// <summary>Lays out every layout group in <paramref name="rect"/>'s subtree now, parents before children, and resolves the rectangles.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    /// <summary>
    /// Applies the enabled layouts on <paramref name="rect"/>'s object, fitters first, each when it is dirty or
    /// <paramref name="force"/> is set.
    /// </summary>
    internal static void Apply(RectTransform rect, bool force)
    {
        var components = rect.GameObject.Components;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutGroup group || components[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
                if ((group is ContentSizeFitter) != (pass == 0)) continue;
                if (force || group.IsLayoutDirty) group.ApplyLayout();
            }
        }
    }

    // Marks the enabled layouts on the object; false when it has none.
    private static bool MarkDirty(RectTransform rect)
    {
        var found = false;
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutGroup group || components[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            group.SetDirty();
            found = true;
        }
        return found;
    }

    private static void Rebuild(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rect) Apply(rect, force: true);
        for (var i = 0; i < t.ChildCount; i++) Rebuild(t.GetChild(i));
    }
}
