/*
 * Exercises the object tree: lookup by path, destruction, reparenting, sibling order, rectangle
 * layout and cloning. Each test builds a small hierarchy over its own headless host, mostly
 * through the Child helper, and reads the resulting transforms and references. Only the
 * destruction test advances frames, since the other operations take effect within the call itself.
 * Positions that pass through rotation or scale are compared with a small tolerance by AssertNear.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.Scene;

public sealed class SceneTreeTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Find_by_name_and_by_rooted_or_relative_path_sees_only_active_objects()
    {
        var bg = new GameObject("Background");
        var canvas = Child(bg, "Canvas");
        var target = Child(canvas, "Bg");
        var hidden = Child(canvas, "Hidden");
        hidden.SetActive(false);

        Assert.Same(target, GameObject.Find("/Background/Canvas/Bg"));
        Assert.Same(target, GameObject.Find("Canvas/Bg"));
        Assert.Same(target, GameObject.Find("Bg"));
        // A leading slash ties the path to a root object, and Canvas is a child of Background, so
        // this misses. Without the slash, "Canvas/Bg" may begin at any depth.
        Assert.Null(GameObject.Find("/Canvas/Bg"));
        Assert.Null(GameObject.Find("Hidden"));
        // Searching from a transform does see inactive children, unlike GameObject.Find.
        Assert.Same(hidden.Transform, bg.Transform.Find("Canvas/Hidden"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_for_its_delay()
    {
        var now = new GameObject("now");
        var later = new GameObject("later");
        var child = Child(now, "child");
        Object.Destroy(now);
        // Two steps of half a second add up to the delay of one second: the object survives the
        // first and is gone after the second.
        Object.Destroy(later, 1f);
        Assert.True(now.IsAlive);

        _t.Step(0.5f);
        Assert.False(now.IsAlive);
        // Children go together with their destroyed parent, although Destroy was never called on
        // them.
        Assert.False(child.IsAlive);
        Assert.Null(GameObject.Find("child"));
        Assert.True(later.IsAlive);
        _t.Step(0.5f);
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void Set_parent_keeps_the_world_placement_when_asked_and_the_local_one_otherwise()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var kept = new GameObject("kept");
        kept.Transform.Position = new Vector3(10, 4, 0);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(10, 4, 0), kept.Transform.Position);
        // The world offset from the parent is (0, 4, 0). Undoing the 90 degree turn gives (4, 0,
        // 0), and undoing the scale of 2 gives (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), kept.Transform.LocalPosition);

        var local = new GameObject("local");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The same steps forwards: local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and
        // moved by the parent's position to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), local.Transform.Position);
        AssertNear(new Vector3(0, 0, 90), local.Transform.EulerAngles);

        // local is already a child of parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(local.Transform));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new GameObject("p");
        var a = Child(p, "a");
        var b = Child(p, "b");
        var c = Child(p, "c");
        c.Transform.SetAsFirstSibling();
        // The order is c, a, b at this point. An index past the end is limited to the last place,
        // which gives c, b, a.
        a.Transform.SetSiblingIndex(5);
        Assert.Equal(["c", "b", "a"], Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).Name));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }

    // parent 200x100 with its pivot at the centre; child values: anchor min, anchor max, pivot, anchored position, size delta.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, /* size */ 40f, 20f, /* local */ 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 200f, 100f, 0f, 0f)]        // stretched to the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 180f, 90f, 0f, 0f)]    // stretched with a margin
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 30f, 30f, 30f, 30f, -95f, 45f)]       // top-left corner, pivot top-left
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 10f, 10f, 10f, 10f, 100f, -50f)]       // bottom-right corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 20f, 200f, 20f, 0f, -40f)]      // stretched along the bottom edge
    public void Rect_transforms_resolve_inside_their_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float deltaX, float deltaY,
        float width, float height, float localX, float localY)
    {
        // Naming RectTransform in the constructor makes it the object's transform, so the cast
        // holds.
        var parent = (RectTransform)new GameObject("parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200, 100);
        var child = (RectTransform)new GameObject("child", typeof(RectTransform)).Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(deltaX, deltaY);

        // Size is the parent's size times the anchor span, plus the size delta. With a margin: 200
        // * 1 - 20 = 180 and 100 * 1 - 10 = 90. When both anchors coincide the span is zero and
        // the delta alone is the size.
        Assert.Equal(new Vector2(width, height), child.Size);
        // The rectangle is measured from the child's own pivot, so its corner lies at minus pivot
        // times size: a centred 40x20 child starts at (-20, -10).
        Assert.Equal(new Rect(-pivotX * width, -pivotY * height, width, height), child.Rect);
        // The local position is measured from the parent's pivot, here its centre. For the
        // top-left case the anchor lies at (-100, 50), and the anchored position (5, -5) moves it
        // to (-95, 45).
        AssertNear(new Vector3(localX, localY, 0), child.LocalPosition);
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_remaps_inner_references_and_awakes_the_copy_whole()
    {
        var asset = new Marker();
        var original = new GameObject("item");
        var link = original.AddComponent<Linked>();
        var label = Child(original, "label");
        link.Label = label;
        link.Asset = asset;
        link.Numbers = [1, 2];
        link.Count = 7;
        link.Settings = new DerivedSettings { BaseName = "kept by the base", Level = 3 };
        original.Transform.LocalScale = new Vector3(3, 3, 3);
        var parent = new GameObject("parent");

        // Cloning starts from a component, yet its whole object is copied with its children, and
        // the matching component of the copy is returned.
        var copy = Object.Instantiate(link, parent.Transform);

        Assert.NotSame(link, copy);
        Assert.Equal("item(Clone)", copy.GameObject.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // A reference to something inside the copied hierarchy must lead to its counterpart in the
        // copy, while one that points outside, like the asset, stays shared.
        Assert.Same(copy.Transform.Find("label")!.GameObject, copy.Label);
        Assert.Same(asset, copy.Asset);
        Assert.Equal([1, 2], copy.Numbers);
        Assert.NotSame(link.Numbers, copy.Numbers);
        Assert.Equal(7, copy.Count);
        // A plain stored object is copied whole, the private fields of its base classes included.
        Assert.NotSame(link.Settings, copy.Settings);
        Assert.Equal(("kept by the base", 3), (copy.Settings!.BaseName, copy.Settings.Level));
        Assert.Equal(new Vector3(3, 3, 3), copy.Transform.LocalScale);
        // The original awoke inside AddComponent, before Label was set, so its flag is false. True
        // can only come from the copy's own Awake, which proves that children and references were
        // in place by then.
        Assert.True(copy.SawLabelInAwake);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // Keeps the child's local values, so a new object sits at its parent's origin whatever the
        // parent's placement.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// An engine object that belongs to no hierarchy, used as the outside reference that cloning
    /// must not duplicate.
    /// </summary>
    private sealed class Marker : Object;

    [Serializable]
    private class BaseSettings
    {
        /// <summary>
        /// Reflection on a derived type does not return private fields of its base, so a field
        /// copier has to visit each base class to carry this one over.
        /// </summary>
        private string _name = "";

        public string BaseName { get => _name; set => _name = value; }
    }

    [Serializable]
    private sealed class DerivedSettings : BaseSettings
    {
        public int Level;
    }

    private sealed class Linked : Behaviour
    {
        public GameObject? Label;
        public Object? Asset;
        public int[] Numbers = [];
        public DerivedSettings? Settings;
        /// <summary>
        /// Private but marked for serialization; the clone must carry its value, read back through
        /// Count.
        /// </summary>
        [SerializeField] private int _count;
        [NonSerialized] public bool SawLabelInAwake;

        public int Count { get => _count; set => _count = value; }

        protected override void Awake() => SawLabelInAwake = Label != null && Label.Transform.Parent == Transform;
    }
}
