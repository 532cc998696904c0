namespace Vexa.Engine;

/// <summary>Helpers shared by the UI components.</summary>
internal static class UIComponents
{
    /// <summary>The rectangle of <paramref name="component"/>'s object, replacing a plain transform first: UI lives on rectangles.</summary>
    public static RectTransform EnsureRect(Component component) =>
        component.Transform as RectTransform ?? (RectTransform)component.GameObject.AddComponent(typeof(RectTransform));
}
