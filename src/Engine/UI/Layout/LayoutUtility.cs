namespace Vexa.Engine;

/// <summary>Reads the preferred sizes of a rectangle from the layout elements on its object. Main thread.</summary>
public static class LayoutUtility
{
    /// <summary>The largest preferred width among the enabled layout elements of <paramref name="rect"/>'s object; 0 when it has none.</summary>
    public static float GetPreferredWidth(RectTransform rect) => GetPreferred(rect, 0);

    /// <summary>The largest preferred height among the enabled layout elements of <paramref name="rect"/>'s object; 0 when it has none.</summary>
    public static float GetPreferredHeight(RectTransform rect) => GetPreferred(rect, 1);

    /// <summary>The preferred size along <paramref name="axis"/> (0 horizontal, 1 vertical).</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis switch
    {
        0 or 1 => GetPreferred(rect, axis),
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0 (horizontal) or 1 (vertical)."),
    };

    /// <summary>Whether <paramref name="rect"/>'s object has an enabled layout element.</summary>
    internal static bool HasLayoutElement(RectTransform rect)
    {
        foreach (var c in rect.GameObject.Components)
        {
            if (c is ILayoutElement && c is Behaviour { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    private static float GetPreferred(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float best = 0;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is ILayoutElement e && c is Behaviour { IsActiveAndEnabled: true }) best = Math.Max(best, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
        }
        return best;
    }
}
