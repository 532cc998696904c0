/*
 * Sends object trees and data assets through a bundle and checks what comes back. Trees are built
 * live or written by hand as JSON, stored with AssetBundleWriter, loaded as templates and, in
 * several tests, copied with Object.Instantiate. References inside a tree must lead into the
 * copy's own objects, while references to assets must lead to the one shared asset. A bundle that
 * holds a referenced asset has to be open when the template is loaded, or the field stays empty.
 * Problems in stored data surface as warnings collected by the host, so the tests either match
 * their text or require that there are none.
 */
using System.Numerics;
using System.Text;

namespace Vexa.Engine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    private readonly AssetTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Template_with_a_child_reference_and_a_sprite_of_another_bundle_instantiates_twice_independently()
    {
        // The icons bundle is opened first and stays open, because the template stores a reference
        // to the sprite and not the sprite itself.
        var gold = OpenIcons().LoadAsset<Sprite>("gold")!;
        var button = AssetBundle.LoadFromFile(WriteAlert(gold))!;

        var template = button.LoadAsset<GameObject>("alert")!;
        // A loaded template is not part of the scene: Find does not see it and its Awake has not
        // run, which is why LabelTextAtAwake is still null.
        Assert.Null(GameObject.Find("Alert"));
        var templateButton = template.GetComponent<TestButton>()!;
        Assert.Null(templateButton.LabelTextAtAwake);

        var a = Object.Instantiate(template);
        var b = Object.Instantiate(template);
        var aButton = a.GetComponent<TestButton>()!;
        var bButton = b.GetComponent<TestButton>()!;

        // The stored reference is resolved anew for each copy. If it were copied as it stands,
        // both buttons would share the template's label.
        Assert.Same(a.Transform.Find("Label")!.GameObject.GetComponent<TestLabel>(), aButton.Label);
        Assert.Same(b.Transform.Find("Label")!.GameObject.GetComponent<TestLabel>(), bButton.Label);
        Assert.NotSame(aButton.Label, bButton.Label);
        // Assets are the opposite case: both copies must hold the very sprite that the icons
        // bundle handed out.
        Assert.Same(gold, aButton.Icon);
        Assert.Same(gold, bButton.Icon);
        Assert.True(gold.IsAlive && gold.Texture.IsAlive);
        Assert.Equal("OK", aButton.LabelTextAtAwake);
        // AwakeCount is not stored and starts at 0 in the copy, so 1 means that Awake ran once on
        // it.
        Assert.Equal(1, aButton.Label!.AwakeCount);

        // A change to one copy must reach neither its sibling nor the template from which later
        // copies are made.
        aButton.Label.Text = "changed";
        Assert.Equal("OK", bButton.Label!.Text);
        Assert.Equal("OK", templateButton.Label!.Text);
        Assert.Equal(0, templateButton.Label.AwakeCount);
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void Ui_components_keep_their_graphic_sprite_font_and_colours_through_a_template()
    {
        var gold = OpenIcons().LoadAsset<Sprite>("gold")!;
        var fonts = new AssetBundleWriter("fonts");
        fonts.AddFont("dejavu", File.ReadAllBytes(UI.UIScene.FontPath("DejaVuSans.ttf")));
        var font = _t.Open(fonts).LoadAsset<Font>("dejavu")!;
        var root = new GameObject("Button", typeof(RectTransform), typeof(Image), typeof(Button));
        var label = new GameObject("Label", typeof(RectTransform), typeof(Text));
        label.Transform.SetParent(root.Transform, false);
        var text = label.GetComponent<Text>()!;
        text.Content = "OK";
        text.Font = font;
        text.FontSize = 30;
        root.GetComponent<Image>()!.Sprite = gold;
        // Differs from the default block in one colour, so a block that was lost and replaced by
        // the default would fail the comparison below.
        var colors = ColorBlock.Default with { PressedColor = new Color(1, 0, 0) };
        var button = root.GetComponent<Button>()!;
        // The target is the text on the child, not the image on the same object, so the reference
        // crosses objects and must be resolved separately in each copy.
        button.TargetGraphic = text;
        button.Colors = colors;
        var writer = new AssetBundleWriter("p_button");
        writer.Add("button", root);
        var bundle = AssetBundle.LoadFromFile(_t.Write(writer))!;
        // The bundle is already written and opened, so the copies below cannot lean on the live
        // original.
        Object.DestroyImmediate(root);
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));

        // A template can be requested by a component on its root. The component's GameObject is
        // then the template to copy.
        var template = bundle.LoadAsset<Button>("button")!.GameObject;
        var copies = new[] { Object.Instantiate(template, canvas.Transform), Object.Instantiate(template, canvas.Transform) };
        // Runs a frame with the copies below the canvas, so that whatever the components log while
        // updating is caught by the two checks at the end.
        _t.Host.Step(1f / 60);

        foreach (var copy in copies)
        {
            var copyText = copy.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
            Assert.Same(copyText, copy.GetComponent<Button>()!.TargetGraphic);
            Assert.Equal(colors, copy.GetComponent<Button>()!.Colors);
            Assert.Same(gold, copy.GetComponent<Image>()!.Sprite);
            Assert.Equal(("OK", 30), (copyText.Content, copyText.FontSize));
            Assert.Same(font, copyText.Font);
        }
        Assert.NotSame(copies[0].GetComponent<Button>()!.TargetGraphic, copies[1].GetComponent<Button>()!.TargetGraphic);
        Assert.Empty(_t.Warnings);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Template_whose_sprite_bundle_is_closed_loads_with_the_field_empty_and_one_warning()
    {
        var icons = OpenIcons();
        var gold = icons.LoadAsset<Sprite>("gold")!;
        // The template must be written while the icons bundle is open, since a sprite that belongs
        // to no bundle cannot be stored as a reference.
        var path = WriteAlert(gold);
        // Passing false closes the bundle without destroying what was loaded from it. The sprite
        // object lives on, but the stored reference can no longer be resolved through its bundle.
        icons.Unload(false);

        var bundle = AssetBundle.LoadFromFile(path)!;
        var instance = Object.Instantiate(bundle.LoadAsset<GameObject>("alert")!);

        var button = instance.GetComponent<TestButton>()!;
        Assert.Null(button.Icon);
        // One missing asset costs one field. The rest of the template, including the reference to
        // the child, still loads.
        Assert.Same(instance.Transform.Find("Label")!.GameObject.GetComponent<TestLabel>(), button.Label);
        // The single warning has to lead a reader to the spot: template, bundle, object path,
        // field and the bundle that is not open.
        var warning = Assert.Single(_t.Warnings);
        Assert.Contains("Template alert of bundle p_alert", warning);
        Assert.Contains("/Alert", warning);
        Assert.Contains("field Icon", warning);
        Assert.Contains("icons", warning);
    }

    [Fact]
    public void A_component_type_no_loaded_module_defines_is_left_out_with_a_warning_and_references_to_it_stay_empty()
    {
        // Holds three different faults: a component of an unknown type, a reference to a path
        // where no object exists, and a reference to an existing object whose named component was
        // left out. The null Icon is a legal empty reference and must add no warning.
        const string json = """
            {"format":1,"root":{"name":"Root","components":[
              {"type":"Game.NotDefinedAnywhere","fields":{"x":1}},
              {"type":"Vexa.Engine.Tests.Assets.TestButton","fields":{
                "Label":{"ref":"/Root/Missing"},
                "Icon":null}},
              {"type":"Vexa.Engine.Tests.Assets.TestEverything","fields":{
                "Other":{"ref":"/Root","component":"Game.NotDefinedAnywhere"}}}
            ]}}
            """;
        var writer = new AssetBundleWriter("p_root");
        writer.AddRaw("root", "gameobject", Encoding.UTF8.GetBytes(json));
        var template = _t.Open(writer).LoadAsset<GameObject>("root")!;

        Assert.NotNull(template.GetComponent<TestButton>());
        Assert.Null(template.GetComponent<TestButton>()!.Label);
        Assert.Null(template.GetComponent<TestEverything>()!.Other);
        // Assert.Collection fixes both the number and the order of the warnings, so an extra one
        // fails the test too. They follow the order of the components in the text. The pattern
        // leaves the folder in the parentheses open because it depends on where the host keeps its
        // files.
        Assert.Collection(_t.Warnings,
            w => Assert.Matches(@"^Template root of bundle p_root \(.*p_root\.vbundle\): /Root: component type Game\.NotDefinedAnywhere is defined by no loaded module", w),
            w => Assert.Contains("/Root: field Label: there is no object /Root/Missing", w),
            w => Assert.Contains("/Root: field Other: component type Game.NotDefinedAnywhere is defined by no loaded module", w));
    }

    [Fact]
    public void Stored_values_of_every_kind_survive_writing_loading_and_copying()
    {
        // The values set from here on mostly differ from what a new component holds, so that a
        // field lost on the way shows up as a mismatch.
        var root = new GameObject("Root", typeof(RectTransform), typeof(TestEverything)) { Layer = 5 };
        var rect = (RectTransform)root.Transform;
        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.SizeDelta = new Vector2(300, 40);
        rect.AnchoredPosition = new Vector2(7, -8);
        rect.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        // Both children carry the same name, so a path made of names alone could not tell them
        // apart. The checks on Labels, Target and Other below fail if the position among siblings
        // is lost.
        var first = new GameObject("Item", typeof(TestLabel));
        first.Transform.SetParent(root.Transform, false);
        var second = new GameObject("Item", typeof(TestLabel));
        second.Transform.SetParent(root.Transform, false);
        second.Transform.LocalPosition = new Vector3(1, 2, 3);
        second.Transform.LocalScale = new Vector3(2, 2, 2);
        second.SetActive(false);
        second.GetComponent<TestLabel>()!.Enabled = false;
        second.GetComponent<TestLabel>()!.Text = "second";
        var material = new Material("UI/Default");
        material.SetFloat("_Stencil", 3);
        var e = root.GetComponent<TestEverything>()!;
        // Several values probe the limits of the format: 1L << 40 does not fit in 32 bits, NaN has
        // no number literal in JSON, 1e-300 would become 0 if it passed through a float, and the
        // character lies outside ASCII.
        e.Int = -7; e.Long = 1L << 40; e.Float = 1.25f; e.NotANumber = float.NaN; e.Double = 1e-300; e.Bool = true; e.Char = '金';
        e.Text = "多语言 \"quoted\""; e.Flags = TestFlags.Red | TestFlags.Blue;
        e.V2 = new Vector2(1, 2); e.V3 = new Vector3(3, 4, 5); e.V4 = new Vector4(6, 7, 8, 9);
        e.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f); e.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f); e.Area = new Rect(1, 2, 3, 4);
        e.Numbers = [1, 2, 3]; e.Words = ["a", "b"]; e.Points = [Vector3.One, Vector3.UnitZ];
        // Nests an entry within an entry, which checks that records are followed through their own
        // type.
        e.Entry = new TestEntry { Key = "k", Values = [4, 5], Next = new TestEntry { Key = "n" } };
        e.Point = new TestPoint { X = 9, Weight = 0.5f }; e.PointArray = [new TestPoint { X = 1 }];
        e.Labels = [first.GetComponent<TestLabel>()!, second.GetComponent<TestLabel>()!];
        e.Target = second.Transform; e.Other = first; e.Material = material; e.Secret = 42; e.NotStored = 5;
        var writer = new AssetBundleWriter("p_root");
        // The material becomes an asset of its own in the bundle, because a field can refer to an
        // asset only if a bundle contains it.
        writer.Add("ui_default", material);
        writer.Add("root", root);
        var bundle = _t.Open(writer);
        Object.DestroyImmediate(root);

        var template = bundle.LoadAsset<GameObject>("root")!;
        var copy = Object.Instantiate(template);

        // The same checks run on the template and on its copy, so a loss in loading and a loss in
        // copying are both caught.
        foreach (var go in new[] { template, copy })
        {
            var r = go.GetComponent<TestEverything>()!;
            Assert.Equal((-7, 1L << 40, 1.25f, 1e-300, true, '金'), (r.Int, r.Long, r.Float, r.Double, r.Bool, r.Char));
            Assert.True(float.IsNaN(r.NotANumber));
            Assert.Equal("多语言 \"quoted\"", r.Text);
            Assert.Equal(TestFlags.Red | TestFlags.Blue, r.Flags);
            // The original component was destroyed above, but its plain fields can still be read
            // and serve here as the expected values.
            Assert.Equal((e.V2, e.V3, e.V4, e.Rotation, e.Tint, e.Area), (r.V2, r.V3, r.V4, r.Rotation, r.Tint, r.Area));
            Assert.Equal([1, 2, 3], r.Numbers);
            Assert.Equal(["a", "b"], r.Words);
            Assert.Equal([Vector3.One, Vector3.UnitZ], r.Points);
            Assert.Equal(("k", "n"), (r.Entry!.Key, r.Entry.Next!.Key));
            Assert.Equal([4, 5], r.Entry.Values);
            Assert.Equal(new TestPoint { X = 9, Weight = 0.5f }, r.Point);
            Assert.Equal(1, Assert.Single(r.PointArray).X);
            Assert.Equal(42, r.Secret);
            // The original held 5. The field is marked as not serialized, so the loaded object
            // falls back to 0.
            Assert.Equal(0, r.NotStored);
            // Lookup is rebuilt from Words after loading, and "b" is the second word, hence 1.
            Assert.Equal(1, r.Lookup["b"]);
            var items = go.Transform;
            Assert.Equal([items.GetChild(0).GameObject.GetComponent<TestLabel>()!, items.GetChild(1).GameObject.GetComponent<TestLabel>()!], r.Labels);
            Assert.Same(items.GetChild(1), r.Target);
            Assert.Same(items.GetChild(0).GameObject, r.Other);
            // The template and the copy both share the bundle's material; copying a tree does not
            // duplicate the assets it uses.
            Assert.Same(bundle.LoadAsset<Material>("ui_default"), r.Material);
            Assert.Equal(3, r.Material!.GetFloat("_Stencil"));
            Assert.Equal(5, go.Layer);
            var rt = Assert.IsType<RectTransform>(go.Transform);
            Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(300, 40), new Vector2(7, -8)), (rt.AnchorMin, rt.SizeDelta, rt.AnchoredPosition));
            // Compares rotations by their dot product, which is close to 1 for nearly equal
            // quaternions and so tolerates rounding in the stored numbers.
            Assert.True(Quaternion.Dot(rect.LocalRotation, rt.LocalRotation) > 0.9999f);
            var s = items.GetChild(1);
            Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2), false), (s.LocalPosition, s.LocalScale, s.GameObject.ActiveSelf));
            Assert.False(s.GameObject.GetComponent<TestLabel>()!.Enabled);
            Assert.Equal("second", s.GameObject.GetComponent<TestLabel>()!.Text);
        }
        // The callback runs once per object. If the copy had taken over the template's count, it
        // would show 2.
        Assert.Equal(1, template.GetComponent<TestEverything>()!.RestoreCount);
        Assert.Equal(1, copy.GetComponent<TestEverything>()!.RestoreCount);
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void Hand_written_templates_use_euler_angles_html_colours_enum_names_and_indexed_paths()
    {
        // Shows the shorter notation for text written by hand. "/Panel/Row[1]" is the second child
        // named Row, counted from 0, and "/Panel/Row" without a number is the first. The separate
        // "index" picks among components of one type on that object, so 1 selects the second
        // TestLabel. "Int" holds text on purpose, to show what a value of the wrong kind does.
        const string json = """
            {"root":{"name":"Panel","transform":{"position":[1,2,3],"rotation":[0,0,90]},
              "components":[{"type":"Vexa.Engine.Tests.Assets.TestEverything","fields":{
                "Tint":"#FF000080","Flags":"Blue","Target":{"ref":"/Panel/Row[1]"},
                "Labels":[{"ref":"/Panel/Row","component":"Vexa.Engine.Tests.Assets.TestLabel","index":1}],
                "Int":"not a number"}}],
              "children":[
                {"name":"Row","components":[{"type":"Vexa.Engine.Tests.Assets.TestLabel"},{"type":"Vexa.Engine.Tests.Assets.TestLabel","fields":{"Text":"second label"}}]},
                {"name":"Row","active":false}]}}
            """;
        var writer = new AssetBundleWriter("p_panel");
        writer.AddRaw("panel", "gameobject", Encoding.UTF8.GetBytes(json));
        var panel = _t.Open(writer).LoadAsset<GameObject>("panel")!;

        var e = panel.GetComponent<TestEverything>()!;
        // The last two hex digits are the alpha: 80 is 128 in decimal, hence 128 / 255, about
        // 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.Tint);
        Assert.Equal(TestFlags.Blue, e.Flags);
        Assert.Same(panel.Transform.GetChild(1), e.Target);
        Assert.Equal("second label", Assert.Single(e.Labels).Text);
        // A value of the wrong kind leaves the field at its default and is reported below, while
        // the other fields of the component still load.
        Assert.Equal(0, e.Int);
        // The three stored numbers are angles in degrees. They pass through a quaternion, so the
        // comparison allows for rounding at three decimals.
        Assert.Equal(90, panel.Transform.LocalEulerAngles.Z, 3);
        Assert.Contains(_t.Warnings, w => w.Contains("/Panel: field Int: expected a number, found \"not a number\""));
    }

    [Fact]
    public void Data_assets_restore_their_own_type_with_nested_records_and_asset_references()
    {
        var icons = OpenIcons();
        var data = ScriptableObject.CreateInstance<TestData>();
        data.Title = "manifest";
        data.Pairs = ["ui/bg", "o_ui"];
        data.Entries = [new TestEntry { Key = "s_battle", Values = [1] }];
        data.Icon = icons.LoadAsset<Sprite>("gold");
        var writer = new AssetBundleWriter("resloadmanifest");
        writer.Add("resloadmanifest", data);
        var bundle = _t.Open(writer, headLength: 23);

        // The asset was stored in lower case, so the lookup ignores case. The request by base type
        // below must return the same instance, not a second one.
        var loaded = bundle.LoadAsset<TestData>("ResLoadManifest")!;
        Assert.Same(loaded, bundle.LoadAsset<ScriptableObject>("resloadmanifest"));
        Assert.Equal("manifest", loaded.Title);
        Assert.Equal(["ui/bg", "o_ui"], loaded.Pairs);
        Assert.Equal("s_battle", loaded.Entries[0].Key);
        // The sprite comes from the icons bundle, which is still open, so the reference resolves
        // to the same object.
        Assert.Same(data.Icon, loaded.Icon);
        var copy = Object.Instantiate(loaded);
        // Nested records belong to the asset that holds them, so a copy gets records of its own
        // with equal content.
        Assert.NotSame(loaded.Entries[0], copy.Entries[0]);
        Assert.Equal("s_battle", copy.Entries[0].Key);
    }

    [Fact]
    public void Writing_a_reference_to_an_object_outside_the_template_or_to_an_unbundled_asset_fails()
    {
        var outside = new GameObject("Outside", typeof(TestLabel));
        var root = new GameObject("Root", typeof(TestButton));
        // The label sits on a separate root object, so no path within the template leads to it.
        root.GetComponent<TestButton>()!.Label = outside.GetComponent<TestLabel>();
        var writer = new AssetBundleWriter("p_root");
        writer.Add("root", root);
        // Add accepted the tree; the bad reference is found when the bundle is written. The
        // message has to name the field so that the author of a template can find it.
        var error = Assert.Throws<InvalidOperationException>(() => _t.Write(writer));
        Assert.Contains("field Label", error.Message);

        // Clears the first fault, so that the next failure can come only from the sprite, which
        // was created in memory and belongs to no bundle.
        root.GetComponent<TestButton>()!.Label = null;
        root.GetComponent<TestButton>()!.Icon = Sprite.Create(new Texture2D(2, 2));
        Assert.Throws<InvalidOperationException>(() => _t.Write(writer));
        // Here Add itself throws: "ROOT" collides with the "root" added above, as asset names
        // differing only in case count as the same.
        Assert.Throws<InvalidOperationException>(() => writer.Add("ROOT", new GameObject("Again")));
    }

    /// <summary>
    /// Opens a bundle in which an image and a sprite share the name "gold"; the type passed to
    /// LoadAsset decides which one is meant. The sprite covers the whole 8 by 8 image.
    /// </summary>
    private AssetBundle OpenIcons()
    {
        var writer = new AssetBundleWriter("icons");
        writer.AddImage("gold", AssetTestHost.Png(8, 8));
        writer.AddSprite("gold", "gold", new Rect(0, 0, 8, 8), AssetTestHost.Centre);
        return _t.Open(writer);
    }

    /// <summary>Writes the template "alert": a button on the root whose fields refer to the child's label and to <paramref name="gold"/>.</summary>
    private string WriteAlert(Sprite gold)
    {
        var root = new GameObject("Alert", typeof(RectTransform), typeof(TestButton));
        var label = new GameObject("Label", typeof(RectTransform), typeof(TestLabel));
        label.Transform.SetParent(root.Transform, false);
        label.GetComponent<TestLabel>()!.Text = "OK";
        var button = root.GetComponent<TestButton>()!;
        button.Label = label.GetComponent<TestLabel>();
        button.Icon = gold;
        var writer = new AssetBundleWriter("p_alert");
        writer.Add("alert", root);
        var path = _t.Write(writer);
        // Destroyed only after writing, because the writer reads the live objects. Left alive, it
        // would be found by the test that expects no "Alert" in the scene.
        Object.DestroyImmediate(root);
        return path;
    }
}
