namespace Vexa.Engine;

/// <summary>
/// The layout pass of a root canvas: walks only the branches flagged as changed (and those below a rectangle
/// whose size or position changed), resolves their rectangles top-down, lets dirty layout groups place their
/// children on the way, and tells each canvas that sorts on its own whether it must redraw. An unchanged
/// canvas costs one flag test. Main thread.
/// </summary>
internal static class UILayout
{
    public static void Run(Canvas root)
    {
        var rect = root.RectTransform;
        if (!rect.SubtreeChanged) return;
        Visit(rect, forced: false, root);
    }

    private static void Visit(Transform t, bool forced, Canvas canvas)
    {
        if (t is not RectTransform rect)
        {
            // A plain transform carries no flags: its children are visited as the pass reaches it.
            for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), forced, canvas);
            return;
        }
        if (!forced && !rect.SubtreeChanged) return;
        var changed = rect.ResolveFromParent();
        if (rect.GameObject.GetComponent<Canvas>() is { IsSortingCanvas: true } own) canvas = own;
        if (changed || forced || rect.SelfChanged) canvas.MarkGeometryDirty();
        LayoutRebuilder.Apply(rect, force: changed);
        for (var i = 0; i < rect.ChildCount; i++) Visit(rect.GetChild(i), changed, canvas);
        rect.ClearSubtreeChanged();
    }
}
