/*
 * Builds and caches what a canvas draws and tests the pointer against. EnsureGeometry walks the
 * transform tree through Collect, which gives each graphic its placement and lists it in drawing
 * order. Reading DrawCommands emits commands from that list, while Raycast walks it backwards. Two
 * dirty flags keep the stages apart, so a change of look alone emits commands again without
 * walking the tree.
 */
using System.Numerics;

namespace Vexa.Engine;

public sealed partial class Canvas
{
    private readonly List<Graphic> _graphics = [];
    private readonly List<DrawCommand> _commands = [];
    private bool _geometryDirty = true;
    private bool _commandsDirty = true;

    /// <summary>What this canvas draws, bottom first, in screen pixels; brought up to date when read. Main thread.</summary>
    public ReadOnlySpan<DrawCommand> DrawCommands
    {
        get
        {
            UIRuntime.Current.UpdateCanvases();
            // Must come before the test below, because a geometry rebuild also marks the commands
            // dirty.
            EnsureGeometry();
            if (_commandsDirty)
            {
                _commands.Clear();
                var projector = new CanvasProjector(EventCamera);
                foreach (var g in _graphics) g.EmitCommands(_commands, projector);
                _commandsDirty = false;
            }
            // The span views the list's own storage, so it holds only until the commands are next
            // rebuilt.
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        }
    }

    /// <summary>The graphics this canvas draws, bottom first, as of the last rebuild.</summary>
    internal List<Graphic> Graphics => _graphics;

    /// <summary>The layout pass found a change of placement, order or membership that this canvas shows.</summary>
    internal void MarkGeometryDirty()
    {
        _geometryDirty = true;
        _commandsDirty = true;
    }

    /// <summary>A graphic placed here changed what it draws (not where).</summary>
    internal void MarkCommandsDirty() => _commandsDirty = true;

    /// <summary>Adds the graphics under <paramref name="screen"/> that catch the pointer, top-most first.</summary>
    internal void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        // Layout is not run here; EventSystem.RaycastAll updates the canvases before calling this.
        EnsureGeometry();
        var camera = EventCamera;
        Ray ray;
        if (camera != null)
        {
            if (!camera.PixelRect.Contains(screen)) return;
            ray = camera.ScreenPointToRay(screen);
        }
        else
        {
            // Overlay world space is the screen, so the ray starts 10,000 units before the z = 0
            // plane and runs straight along z through the point.
            ray = new Ray(new Vector3(screen, -1e4f), Vector3.UnitZ);
        }
        for (var i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || !g.BlocksRaycasts || !g.ScreenBounds.Contains(screen) || (g.HasClip && !g.Clip.Contains(screen))) continue;
            if (!g.TryHitLocal(ray, out var local, out var distance)) continue;
            if (!g.Raycast(local, screen)) continue;
            results.Add(new RaycastResult(g.GameObject, this, null, distance, screen, i, _sortingOrder));
        }
    }

    private void EnsureGeometry()
    {
        if (!_geometryDirty) return;
        _graphics.Clear();
        var projector = new CanvasProjector(EventCamera);
        var t = Transform;
        var world = t.LocalToWorldMatrix;
        Collect(t, world, default, false, projector, root: true, alpha: 1, blocks: true);
        _geometryDirty = false;
        _commandsDirty = true;
    }

    /// <summary>
    /// Clip, alpha and blocks are passed by value, so what a mask or group changes reaches this
    /// object and its descendants but not its siblings.
    /// </summary>
    private void Collect(Transform t, Matrix4x4 world, Rect clip, bool hasClip, in CanvasProjector projector, bool root, float alpha, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        if (!root)
        {
            for (var i = 0; i < components.Count; i++)
            {
                // A canvas that sorts on its own draws its branch itself.
                if (components[i] is Canvas { IsActiveAndEnabled: true, _overrideSorting: true }) return;
            }
        }
        // Masks and groups are handled before graphics, so they also affect graphics on their own
        // object, whatever the component order.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask2D { IsActiveAndEnabled: true } mask && t is RectTransform maskRect)
            {
                var bounds = ScreenBounds(maskRect.Rect, world, projector);
                clip = hasClip ? Intersect(clip, bounds) : bounds;
                hasClip = true;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
            // Under a parent alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 when it ignores its
            // parents.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g && t is RectTransform rect)
            {
                g.SetPlacement(this, world, ScreenBounds(rect.Rect, world, projector), clip, hasClip, alpha, blocks);
                _graphics.Add(g);
            }
        }
        // Children are collected after this object's own graphics, which puts them on top.
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            Collect(child, child.LocalMatrix * world, clip, hasClip, projector, root: false, alpha, blocks);
        }
    }

    /// <summary>
    /// Projects all four corners, since rotation or perspective can make any of them the extreme;
    /// the result is an axis-aligned box that may exceed the rectangle's true outline.
    /// </summary>
    private static Rect ScreenBounds(Rect local, in Matrix4x4 world, in CanvasProjector projector)
    {
        var a = projector.Project(Vector3.Transform(new Vector3(local.X, local.Y, 0), world));
        var b = projector.Project(Vector3.Transform(new Vector3(local.X, local.YMax, 0), world));
        var c = projector.Project(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), world));
        var d = projector.Project(Vector3.Transform(new Vector3(local.XMax, local.Y, 0), world));
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Keeps max from falling below min: spans 0 to 10 and 20 to 30 give an empty span at 20,
        // not a negative size.
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
