/*
 * Exercises the extension helpers for finding components, layout, tree edits, component caching,
 * lists, event listeners and the grey sprite shader against live engine objects. Each test builds
 * a small tree through the UI host, calls the helpers, and reads the result back from the engine
 * objects or from lists filled by callbacks. Where a helper acts on pointer input or removes
 * objects, the test first sends a click or steps a frame through the host and then asserts.
 * Several tests reuse their objects from one step to the next, so the order of calls inside a test
 * matters.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.UI;
using VexaLib.Framework.Widgets;

namespace VexaLib.Framework.Tests.UI;

public sealed class ExtensionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case starts with its own
    /// host and Dispose ends it afterwards.
    /// </summary>
    private readonly UIHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Finding_by_path_and_index_returns_the_component_and_a_miss_fails_only_when_it_must_have()
    {
        var panel = _ui.Add<Image>("Panel", Vector2.Zero, new Vector2(100, 100));
        // The nested Rect call runs before the button is added, so "Buttons" becomes the panel's
        // child 0 and "Title", added next, its child 1. The index lookups below rely on that
        // order.
        var ok = _ui.Add<Button>("Ok", Vector2.Zero, new Vector2(10, 10), UIHost.Rect("Buttons", panel, Vector2.Zero, Vector2.One));
        _ui.Text<Text>("Title", Vector2.Zero, Vector2.One, "t", panel);

        Assert.Same(ok, panel.FindButton("Buttons/Ok"));
        Assert.Same(ok, panel.GameObject.Find<Button>("Buttons/Ok"));
        Assert.Equal("Title", panel.FindText("Title")!.Name);
        Assert.Same(ok.Transform.Parent, panel.Find("Buttons"));
        Assert.Equal("Title", panel.Find<Text>(1)!.Name);
        // Two different misses give null here: "Title" exists but carries no Image, while index 7
        // is past the panel's two children.
        Assert.Null(panel.FindImage("Title"));
        Assert.Null(panel.Find<Text>(7));

        // The message tells a missing child from a missing component. A path lookup names the full
        // path in both cases. An index lookup names the index for a missing child, but just the
        // parent for a missing component.
        Assert.Equal("Can't find the child: Panel/Missing", Assert.Throws<InvalidOperationException>(() => panel.FindText("Missing", true)).Message);
        Assert.Equal("Can't find the component: Panel/Title - Image", Assert.Throws<InvalidOperationException>(() => panel.FindImage("Title", true)).Message);
        Assert.Equal("Can't find the child: Panel - index: 7", Assert.Throws<InvalidOperationException>(() => panel.Find<Text>(7, true)).Message);
        Assert.Equal("Can't find the component: Panel - Image", Assert.Throws<InvalidOperationException>(() => panel.Find<Image>(1, true)).Message);
    }

    /// <summary>
    /// Left to right maps to x from 0 to 1 and lower to upper maps to y from 0 to 1, so UpperCenter
    /// gives (0.5, 1).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 1)]
    public void A_pivot_comes_from_a_nine_way_anchor_and_goes_to_the_parent_when_asked(TextAnchor anchor, float x, float y)
    {
        var parent = UIHost.Rect("Parent", _ui.Canvas, Vector2.Zero, new Vector2(10, 10));
        var rect = UIHost.Rect("Rect", parent, Vector2.Zero, new Vector2(10, 10));
        rect.SetPivot(anchor, withParent: false);
        Assert.Equal(new Vector2(x, y), rect.Pivot);
        // Checked before the second call, because that call gives the parent the same pivot and
        // would hide a leak from the first.
        Assert.Equal(Vector2.Zero, parent.Pivot);
        rect.SetPivot(anchor, withParent: true);
        Assert.Equal(new Vector2(x, y), parent.Pivot);
        // 42 names no anchor, so the call must neither throw nor move the pivot set just before.
        rect.SetPivot((TextAnchor)42);
        Assert.Equal(new Vector2(x, y), rect.Pivot);
    }

    [Fact]
    public void Layout_helpers_set_positions_fit_the_preferred_size_and_turn_half_way_round()
    {
        var text = _ui.Text<Text>("Label", Vector2.Zero, new Vector2(10, 10), "ooo");
        var rect = text.RectTransform;
        // The three calls build on each other: (5, 6), then x replaced to give (7, 6), then 4
        // added to y to give (7, 10).
        text.SetAnchorPos(5, 6);
        text.SetAnchorPosX(7);
        text.AddAnchorPosY(4);
        Assert.Equal(new Vector2(7, 10), text.AnchoredPosition());
        text.SetSizeDelta(30, 40);
        Assert.Equal(new Vector2(30, 40), text.GetSizeDelta());

        // With a first argument of 0 just the width is fitted: preferred width plus the 4 of
        // padding, while the height stays at the 40 set above. With -1 both axes are fitted, and
        // the 2 is added to the preferred height.
        var size = rect.FitToAllChild(0, 4, 0);
        Assert.Equal(text.PreferredWidth + 4, size.X, 3);
        Assert.Equal(40, size.Y);
        size = rect.FitToAllChild(-1, 0, 2);
        Assert.Equal(new Vector2(text.PreferredWidth, text.PreferredHeight + 2), size);

        // The pair of calls must add up to one half turn: 270 + 180 = 450, which is 90 after
        // wrapping at 360. Two half turns would end at 270 again.
        rect.LocalEulerAngles = new Vector3(0, 0, 270);
        rect.InvertLocalEulerByAxisZ(false);
        rect.InvertLocalEulerByAxisZ(true);
        Assert.Equal(90, rect.LocalEulerAngles.Z, 2);
        // A BoxCollider on a plain object has no RectTransform to position, so the anchor helper
        // throws instead of ignoring the call.
        Assert.Throws<InvalidOperationException>(() => new GameObject("Plain", typeof(BoxCollider)).GetComponent<BoxCollider>()!.SetAnchorPosY(1));
    }

    [Fact]
    public void The_tree_helpers_reparent_find_and_remove_by_name()
    {
        var root = UIHost.Rect("Root", _ui.Canvas, Vector2.Zero, Vector2.One);
        var a = UIHost.Rect("A", root, Vector2.Zero, Vector2.One);
        var twin = UIHost.Rect("Twin", a, Vector2.Zero, Vector2.One);
        var plain = new GameObject("Twin").Transform;
        // The tree now holds two objects named "Twin": a rectangle below A and a plain transform
        // directly below Root, after A.
        root.AddChild(plain, layer: 7);
        Assert.Same(root, plain.Parent);
        Assert.Equal(7, plain.GameObject.Layer);
        twin.GameObject.AddComponent<Image>();

        Assert.Same(root, root.GetChildByName("Root"));
        // Going depth first, A's child is reached before Root's second child. A search that took
        // direct children first would meet the plain one.
        Assert.Same(twin, root.GetChildByName("Twin"));
        // Only rectangles count for the total find, and the first one named so wins.
        Assert.Same(twin.GetComponent<Image>(), root.TotalFind<Image>("Twin"));
        Assert.Null(root.TotalFind<Image>("Root"));

        // Removal takes each match at both depths, and A survives although its child goes. The
        // checks follow a frame step, so they also hold for destruction that waits for the end of
        // the frame.
        root.RemoveChildByName("Twin");
        _ui.Step();
        Assert.False(twin.IsAlive);
        Assert.False(plain.IsAlive);
        Assert.True(a.IsAlive);
        root.RemoveAllChildren();
        _ui.Step();
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void The_component_cache_returns_live_components_drops_destroyed_ones_and_adds_on_request()
    {
        var node = UIHost.Rect("Node", _ui.Canvas, Vector2.Zero, Vector2.One);
        var first = node.GameObject.AddComponent<Image>();
        Assert.Same(first, node.GetComponentCache<Image>());
        Assert.True(node.TryGetComponentCache<Image>(out var again));
        Assert.Same(first, again);

        // Destroying at once leaves the earlier lookup pointing at a dead component, so the next
        // lookup must notice that and return the replacement.
        Vexa.Engine.Object.DestroyImmediate(first);
        var second = node.GameObject.AddComponent<Image>();
        Assert.Same(second, node.GameObject.GetComponentCache<Image>());

        Assert.Null(node.GetComponentCache<Button>());
        var added = node.GetComponentCache<Button>(ifNullAdd: true);
        Assert.NotNull(added);
        Assert.Same(added, node.GetComponent<Button>());
        // The cast picks the GameObject overload. Called as an extension on null, it returns null
        // rather than throwing.
        Assert.Null(((GameObject?)null).GetComponentCache<Image>());

        // The tree is Node with Child/Deep and Sibling below it, and Images on Node, Deep and
        // Sibling. That separates the scopes: an empty path means Node itself, the InChildren
        // forms look at direct children and so skip Deep, and GetChild goes through all depths but
        // leaves out Node's own Image.
        var child = UIHost.Rect("Child", node, Vector2.Zero, Vector2.One);
        var deep = UIHost.Rect("Deep", child, Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
        var sibling = UIHost.Rect("Sibling", node, Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
        Assert.Same(deep, node.GetComponentCache<Image>("Child/Deep"));
        Assert.Same(second, node.GetComponentCache<Image>(""));
        Assert.Same(sibling, node.GetComponentCacheInChildren<Image>());
        Assert.Equal([sibling], node.GetComponentCacheListInChildren<Image>());
        Assert.Equal([deep, sibling], node.GetChild<Image>());
        Assert.Same(deep, node.GetChildByName<Image>("Deep"));
    }

    [Fact]
    public void List_helpers_check_ranges_and_swap_and_move_by_neighbours()
    {
        List<string> list = ["a", "b", "c", "d"];
        Assert.True(((List<int>?)null).IsEmpty());
        Assert.False(list.IsEmpty());
        // Four elements make 0 to 3 the valid indexes, so the count itself is already out of
        // range.
        Assert.True(list.IsOutOfRange(4));
        Assert.True(list.IsOutOfRange(-1));
        Assert.False(list.IsOutOfRange(3));
        // The "(Parameter 'index')" ending is added by .NET from the exception's parameter name.
        Assert.Equal("You given Index is out of range !! --> index = 9 (Parameter 'index')", Assert.Throws<ArgumentOutOfRangeException>(() => list.IsOutOfRange(9, true)).Message);

        list.ExchangeElement(0, 3);
        Assert.Equal(["d", "b", "c", "a"], list);
        list.ExchangeElement("b", "c");
        Assert.Equal(["d", "c", "b", "a"], list);
        // An index past the end or a value that is not in the list leaves the list as it was,
        // without an exception.
        list.ExchangeElement(0, 9);
        list.ExchangeElement("d", "z");
        Assert.Equal(["d", "c", "b", "a"], list);
        // Moving shifts the elements in between by one place. From d, c, b, a, moving 0 to 3 gives
        // c, b, a, d, where a plain swap would give a, c, b, d.
        list.MoveElement(0, 3);
        Assert.Equal(["c", "b", "a", "d"], list);
        list.MoveElement(3, 1);
        Assert.Equal(["c", "d", "b", "a"], list);
    }

    [Fact]
    public void Event_trigger_listeners_join_the_first_entry_of_their_type_or_replace_all()
    {
        var image = _ui.Add<Image>("Area", Vector2.Zero, new Vector2(100, 100));
        var calls = new List<string>();
        Action<BaseEventData> down = _ => calls.Add("down");
        Action<BaseEventData> again = _ => calls.Add("again");
        Action<BaseEventData> click = _ => calls.Add("click");
        // Both PointerDown listeners share one entry, so three calls leave two entries, and they
        // run in the order they were added.
        image.SetListener(EventTriggerType.PointerDown, down);
        image.SetListener(EventTriggerType.PointerDown, again);
        image.SetListener(EventTriggerType.PointerClick, click);
        var trigger = image.GetComponent<EventTrigger>()!;
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerClick], trigger.Triggers.Select(t => t.EventId));

        _ui.Click(new Vector2(50, 50));
        Assert.Equal(["down", "again", "click"], calls);

        // "again" is still registered after this. The clearing call below must drop it together
        // with the earlier click listener, otherwise the last click would report more than a
        // single "click".
        image.RemoveListener(EventTriggerType.PointerDown, down);
        image.SetListener(EventTriggerType.PointerClick, click, isClearAll: true);
        Assert.Single(trigger.Triggers);
        calls.Clear();
        _ui.Click(new Vector2(50, 50));
        Assert.Equal(["click"], calls);
    }

    [Fact]
    public void Toggle_helpers_show_set_and_replace_the_label_and_listener_helpers_replace_all_listeners()
    {
        var toggle = _ui.Add<Toggle>("Toggle", Vector2.Zero, new Vector2(100, 40));
        var label = _ui.Text<Text>("Label", Vector2.Zero, new Vector2(100, 40), "", toggle);
        toggle.SetText("Sound on");
        Assert.Equal("Sound on", label.Content);
        // Both bounds are inclusive: characters 6 and 7 of "Sound on" are "on", so the result is
        // "Sound off". An end of 40 lies past the text and throws.
        toggle.ReplaceText("off", 6, 7);
        Assert.Equal("Sound off", label.Content);
        Assert.Throws<ArgumentOutOfRangeException>(() => toggle.ReplaceText("x", 5, 40));
        toggle.SetAnchorPosY(12);
        Assert.Equal(12, toggle.AnchoredPosition().Y);
        toggle.SetActive(false);
        Assert.False(toggle.GameObject.ActiveSelf);
        toggle.SetActive(true);

        var heard = new List<bool>();
        // This listener would record false, so a list holding just true proves that SetListener
        // removed it. The input field below is checked the same way with "old".
        toggle.OnValueChanged.AddListener(_ => heard.Add(false));
        toggle.SetListener(heard.Add);
        toggle.IsOn = true;
        Assert.Equal([true], heard);

        var input = _ui.Add<InputField>("Input", Vector2.Zero, new Vector2(10, 10));
        var texts = new List<string>();
        input.OnValueChanged.AddListener(_ => texts.Add("old"));
        input.SetListener(texts.Add);
        input.Text = "new";
        Assert.Equal(["new"], texts);
    }

    [Fact]
    public void Scene_model_listeners_add_the_model_click_once_replace_by_kind_and_clear()
    {
        var model = new GameObject("Model");
        var calls = new List<string>();
        model.Add3DClickListener((o, _) => calls.Add("first " + o.Name));
        model.Add3DClickListener((o, _) => calls.Add("second " + o.Name));
        model.Add3DPressDownListener((_, p) => calls.Add("down " + p));
        var click = model.GetComponent<ModelClick>()!;
        var clicks = new List<ModelClick>();
        model.GetComponents(clicks);
        Assert.Single(clicks);

        // The callbacks are invoked directly, so no camera or pointer hit is involved. The "<3,
        // 4>" text is the format of Vector2.ToString, whose separator follows the current culture.
        click.ClickCallback!(new Vector2(1, 2));
        click.PressDownCallback!(new Vector2(3, 4));
        Assert.Equal(["second Model", "down <3, 4>"], calls);

        // Removing one kind leaves the others: the press-down callback survives. Removing a kind
        // that was never set does nothing, and on an object without ModelClick it must not add
        // one.
        model.Remove3DClickListener();
        model.Remove3DLongClickListener();
        Assert.Null(click.ClickCallback);
        Assert.NotNull(click.PressDownCallback);
        var bare = new GameObject("Bare");
        bare.Remove3DPressUpListener();
        Assert.Null(bare.GetComponent<ModelClick>());
    }

    // A renderer without the grey shader gets a copy of the facade's material; that path is the gallery's, end to end.
    [Fact]
    public void A_sprite_renderer_already_on_the_grey_shader_keeps_its_material_and_only_its_saturation_changes()
    {
        var renderer = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        var own = new Material(UguiExtension.SpriteGrayShaderName);
        renderer.Material = own;

        renderer.SetGray(true, 0.3f);
        Assert.Same(own, renderer.Material);
        Assert.Equal(0.3f, own.GetFloat(UguiExtension.SaturationProperty));
        // Turning grey off restores full saturation, 1, whatever amount is passed, so the 0.3 has
        // no effect here.
        renderer.SetGray(false, 0.3f);
        Assert.Equal(1f, own.GetFloat(UguiExtension.SaturationProperty));
    }
}
