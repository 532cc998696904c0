/*
 * Converts between JSON and live object trees or data assets, in both directions. Reading a
 * template or scene goes through ReadTree, which builds the objects and components first, then
 * fills the fields, then runs the deserialization callbacks; the list of pending components
 * carries the work from one pass to the next. Writing goes through WriteNode, which recurses over
 * the children and emits the property names that BuildNode looks up, so the two must change
 * together. The class keeps no state of its own: the reader, the writer and the path counters
 * belong to a single call. Malformed parts are mostly reported through EngineLog and skipped or
 * left at their defaults.
 */
using System.Numerics;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// The JSON form of templates, scenes and data assets (docs/assets.md): trees of scene objects with their
/// transforms and their components' stored fields. Trees are built with their awaking held back; templates
/// stay out of the scene, scene roots are awoken together once every field is set. Main thread.
/// </summary>
internal static class TemplateSerializer
{
    /// <summary>
    /// Stamped into the documents written here and compared in CheckFormat, so raising it makes
    /// documents stamped with the old number unreadable unless CheckFormat accepts both.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>A template's root, outside the scene and never awoken (copies made from it are); null when the JSON is not a template.</summary>
    public static GameObject? ReadTemplate(JsonElement document, string what, AssetBundle? home)
    {
        // When CheckFormat fails it has already logged its own reason, and the warning below
        // follows as a second line.
        if (!CheckFormat(document, what) || !document.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
        {
            EngineLog.LogWarning(what + ": not a template (a \"root\" object is missing).");
            return null;
        }
        // ReadTree returns one root per node, so a list of one node makes index 0 certain to
        // exist.
        var roots = ReadTree([root], what, home);
        var template = roots[0];
        // Removal waits until the tree is complete, and AwakeTree is not called on this path,
        // unlike in ReadSceneRoots.
        EngineHost.Current.Scene.RemoveRoot(template);
        return template;
    }

    /// <summary>Checks that <paramref name="document"/> is a scene; its roots are built by <see cref="ReadSceneRoots"/>.</summary>
    public static bool IsScene(JsonElement document, string what)
    {
        if (CheckFormat(document, what) && document.TryGetProperty("roots", out var roots) && roots.ValueKind == JsonValueKind.Array) return true;
        EngineLog.LogWarning(what + ": not a scene (a \"roots\" array is missing).");
        return false;
    }

    /// <summary>Builds a scene's roots in the scene and awakes them together, once every field of every root is set.</summary>
    public static List<GameObject> ReadSceneRoots(JsonElement document, string what, AssetBundle? home)
    {
        // Call this only after IsScene returned true: GetProperty throws when "roots" is missing,
        // and EnumerateArray throws when it is not an array.
        var nodes = new List<JsonElement>();
        foreach (var node in document.GetProperty("roots").EnumerateArray()) nodes.Add(node);
        var roots = ReadTree(nodes, what, home);
        var scene = EngineHost.Current.Scene;
        // A separate loop after ReadTree, so code that runs while the first root awakes already
        // finds the fields of the last root filled in.
        foreach (var root in roots) scene.AwakeTree(root);
        return roots;
    }

    /// <summary>A data asset of the type the JSON names; null (after a warning) when that type is not loaded.</summary>
    public static ScriptableObject? ReadScriptableObject(JsonElement document, string what, AssetBundle? home)
    {
        if (!CheckFormat(document, what)) return null;
        // A missing or non-string "type" becomes an empty name, which goes through the same lookup
        // and warning as an unknown one.
        var typeName = document.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = SerializedTypes.Find(typeName);
        if (type == null || !typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineLog.LogWarning(what + ": data asset type " + typeName + " is " + (type == null ? "defined by no loaded module" : "not a concrete data asset type") + ".");
            return null;
        }
        var asset = ScriptableObject.CreateInstance(type);
        // A data asset has no object tree, hence the null roots and the fixed path "/", the same
        // path WriteScriptableObject passes. Without "fields" the asset keeps the values
        // CreateInstance gave it, and the callback below still runs.
        if (document.TryGetProperty("fields", out var fields)) new SerializedReader(what, home, null).ReadFields(asset, fields, "/");
        (asset as ISerializationCallbackReceiver)?.OnAfterDeserialize();
        return asset;
    }

    /// <summary>
    /// Writes the form ReadTemplate takes: one object under "root".
    /// </summary>
    public static void WriteTemplate(Utf8JsonWriter w, GameObject root, SerializedWriter writer)
    {
        // The writer must know the whole tree before the first node is written, because WriteNode
        // asks it for each object's path.
        writer.AddTree([root]);
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WritePropertyName("root");
        WriteNode(w, root, writer);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the form ReadSceneRoots takes. The roots are registered together, before any of them
    /// is written.
    /// </summary>
    public static void WriteScene(Utf8JsonWriter w, IReadOnlyList<GameObject> roots, SerializedWriter writer)
    {
        writer.AddTree(roots);
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartArray("roots");
        foreach (var root in roots) WriteNode(w, root, writer);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static void WriteScriptableObject(Utf8JsonWriter w, ScriptableObject asset, SerializedWriter writer)
    {
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteString("type", SerializedTypes.NameOf(asset.GetType()));
        w.WritePropertyName("fields");
        writer.WriteFields(w, asset, "/");
        w.WriteEndObject();
    }

    private static bool CheckFormat(JsonElement document, string what)
    {
        if (document.ValueKind != JsonValueKind.Object)
        {
            EngineLog.LogWarning(what + ": the data is not a JSON object.");
            return false;
        }
        // A document without "format" is accepted as current. One that has it must hold the
        // integer itself: 1 passes, while 2 or the string "1" is refused. The warning below can
        // therefore rely on f being present.
        if (!document.TryGetProperty("format", out var f) || (f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var v) && v == FormatVersion)) return true;
        EngineLog.LogWarning(what + ": format " + f.GetRawText() + " is not one this engine reads (" + FormatVersion + ").");
        return false;
    }

    /// <summary>
    /// Builds all nodes, then reads all fields, then runs all callbacks. Keeping the passes apart
    /// means every object and component exists before the first field is read, whatever the order
    /// in the JSON.
    /// </summary>
    private static List<GameObject> ReadTree(List<JsonElement> nodes, string what, AssetBundle? home)
    {
        var pending = new List<(Component Component, JsonElement Fields, string Path)>();
        var roots = new List<GameObject>(nodes.Count);
        // Shared by all the roots, since roots count as siblings of one another when paths are
        // numbered.
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var node in nodes) roots.Add(BuildNode(node, null, "", names, pending, what));
        var reader = new SerializedReader(what, home, roots);
        foreach (var (component, fields, path) in pending) reader.ReadFields(component, fields, path);
        // Runs after the last ReadFields, so a callback may look at other components of the tree
        // and find them filled.
        foreach (var (component, _, _) in pending)
        {
            if (component is not ISerializationCallbackReceiver receiver) continue;
            // An exception from one receiver is logged and the remaining ones still get their
            // callback.
            try { receiver.OnAfterDeserialize(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        return roots;
    }

    /// <summary>
    /// Creates one object and, depth first, its children. Components are added here, but their
    /// fields are only queued in pending. The path built on the way identifies the node in warnings
    /// and is handed to the field reader.
    /// </summary>
    private static GameObject BuildNode(JsonElement node, Transform? parent, string parentPath, Dictionary<string, int> siblingNames, List<(Component, JsonElement, string)> pending, string what)
    {
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        // k is the number of earlier siblings with the same name. Two children "Wheel" under
        // "/Car" get "/Car/Wheel" and "/Car/Wheel[1]", so reordering equally named siblings
        // changes their paths.
        var k = siblingNames.GetValueOrDefault(name);
        siblingNames[name] = k + 1;
        var path = parentPath + "/" + (k == 0 ? name : name + "[" + k + "]");
        var hasTransform = node.TryGetProperty("transform", out var transform) && transform.ValueKind == JsonValueKind.Object;
        var isRect = hasTransform && transform.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.True;
        // The transform kind has to be chosen at construction, because AddComponent below refuses
        // transform types.
        var go = new GameObject(name, awake: false, isRect ? [typeof(RectTransform)] : []);
        // Parented before ReadTransform runs; the values read there are local ones, relative to
        // this parent.
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        if (node.TryGetProperty("layer", out var layer))
        {
            // With a bad value, such as 32 or a string, the object keeps the layer it was created
            // with.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and < 32) go.Layer = l;
            else EngineLog.LogWarning(what + ": " + path + ": layer " + layer.GetRawText() + " is not a number from 0 to 31.");
        }
        if (hasTransform) ReadTransform(go.Transform, transform, what, path);
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray()) AddComponent(go, c, path, pending, what);
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            // A fresh counter for each parent, so numbering restarts at every level.
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var child in children.EnumerateArray()) BuildNode(child, go.Transform, path, names, pending, what);
        }
        // Applied last, after components and children are in place. Only a literal false
        // deactivates; a missing or other value leaves the object active, which is why WriteNode
        // can omit the flag.
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Adds one component and queues its fields. A component that can't be created is skipped with
    /// a warning, and the rest of the node is still built.
    /// </summary>
    private static void AddComponent(GameObject go, JsonElement c, string path, List<(Component, JsonElement, string)> pending, string what)
    {
        var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = SerializedTypes.Find(typeName);
        // Transforms are refused here because BuildNode settles the object's transform when it
        // constructs it.
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            var why = type == null ? "is defined by no loaded module" : "is not a component that can be added";
            EngineLog.LogWarning(what + ": " + path + ": component type " + typeName + " " + why + "; it is left out.");
            return;
        }
        Component component;
        try
        {
            component = go.AddComponent(type);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // Reflection wraps an exception thrown by a constructor, so the inner message is
            // preferred as the one that tells the cause.
            EngineLog.LogWarning(what + ": " + path + ": component " + typeName + " could not be added (" + (e.InnerException ?? e).Message + "); it is left out.");
            return;
        }
        if (component is Behaviour b && c.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False) b.Enabled = false;
        // Queued even without "fields", with an undefined element in their place, so that the
        // component still gets its deserialization callback.
        pending.Add((component, c.TryGetProperty("fields", out var fields) ? fields : default, path));
    }

    /// <summary>
    /// Sets just the properties present in the JSON. One try covers them all: if "rotation" is
    /// malformed, the position read before it stays applied, while rotation and scale keep their
    /// earlier values.
    /// </summary>
    private static void ReadTransform(Transform t, JsonElement e, string what, string path)
    {
        try
        {
            if (t is RectTransform r)
            {
                // A RectTransform takes its place from anchors, pivot, size and anchoredPosition;
                // a "position" property is ignored for it.
                if (e.TryGetProperty("anchorMin", out var v)) r.AnchorMin = Vector2Of(v);
                if (e.TryGetProperty("anchorMax", out v)) r.AnchorMax = Vector2Of(v);
                if (e.TryGetProperty("pivot", out v)) r.Pivot = Vector2Of(v);
                if (e.TryGetProperty("sizeDelta", out v)) r.SizeDelta = Vector2Of(v);
                if (e.TryGetProperty("anchoredPosition", out v))
                {
                    // A third number is the depth.
                    var p = v.GetArrayLength() == 3 ? (Vector3)SerializedReader.ReadVector(v, typeof(Vector3)) : new Vector3(Vector2Of(v), 0);
                    r.AnchoredPosition = new Vector2(p.X, p.Y);
                    // Depth is set after AnchoredPosition by replacing only Z, which keeps the X
                    // and Y that assignment left. Two numbers mean depth 0: [10, 20] sets Z to 0,
                    // [10, 20, 5] sets it to 5.
                    r.LocalPosition = r.LocalPosition with { Z = p.Z };
                }
            }
            else if (e.TryGetProperty("position", out var position))
            {
                t.LocalPosition = (Vector3)SerializedReader.ReadVector(position, typeof(Vector3));
            }
            if (e.TryGetProperty("rotation", out var rotation))
            {
                // Three numbers are Euler angles in degrees, four a quaternion.
                t.LocalRotation = rotation.GetArrayLength() == 3
                    ? MathUtil.FromEulerDegrees((Vector3)SerializedReader.ReadVector(rotation, typeof(Vector3)))
                    : (Quaternion)SerializedReader.ReadVector(rotation, typeof(Quaternion));
            }
            if (e.TryGetProperty("scale", out var scale)) t.LocalScale = (Vector3)SerializedReader.ReadVector(scale, typeof(Vector3));
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            EngineLog.LogWarning(what + ": " + path + ": transform: " + ex.Message + ".");
        }
    }

    private static Vector2 Vector2Of(JsonElement e) => (Vector2)SerializedReader.ReadVector(e, typeof(Vector2));

    /// <summary>
    /// Counterpart of BuildNode. Values equal to what the reader assumes (active, layer 0, enabled,
    /// no children) are left out to keep the JSON short.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter w, GameObject go, SerializedWriter writer)
    {
        var path = writer.PathOf(go);
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        if (!go.ActiveSelf) w.WriteBoolean("active", false);
        if (go.Layer != 0) w.WriteNumber("layer", go.Layer);
        WriteTransform(w, go.Transform);
        w.WriteStartArray("components");
        foreach (var c in go.Components)
        {
            // The transform has its own property, written above, and destroyed components must not
            // come back on reading.
            if (c is Transform || !c.IsAlive) continue;
            w.WriteStartObject();
            w.WriteString("type", SerializedTypes.NameOf(c.GetType()));
            if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
            w.WritePropertyName("fields");
            writer.WriteFields(w, c, path);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        var t = go.Transform;
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            // Index order matters: BuildNode numbers equally named siblings in the order it meets
            // them.
            for (var i = 0; i < t.ChildCount; i++) WriteNode(w, t.GetChild(i).GameObject, writer);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteTransform(Utf8JsonWriter w, Transform t)
    {
        w.WriteStartObject("transform");
        if (t is RectTransform r)
        {
            // This flag is what makes BuildNode create a RectTransform; without it the object gets
            // a plain transform.
            w.WriteBoolean("rect", true);
            WriteNumbers(w, "anchorMin", [r.AnchorMin.X, r.AnchorMin.Y]);
            WriteNumbers(w, "anchorMax", [r.AnchorMax.X, r.AnchorMax.Y]);
            WriteNumbers(w, "pivot", [r.Pivot.X, r.Pivot.Y]);
            WriteNumbers(w, "sizeDelta", [r.SizeDelta.X, r.SizeDelta.Y]);
            var z = r.LocalPosition.Z;
            // The third number is written only for a depth other than 0, since ReadTransform takes
            // two numbers as depth 0.
            if (z == 0) WriteNumbers(w, "anchoredPosition", [r.AnchoredPosition.X, r.AnchoredPosition.Y]);
            else WriteNumbers(w, "anchoredPosition", [r.AnchoredPosition.X, r.AnchoredPosition.Y, z]);
        }
        else
        {
            var p = t.LocalPosition;
            WriteNumbers(w, "position", [p.X, p.Y, p.Z]);
        }
        var q = t.LocalRotation;
        // Four numbers in X, Y, Z, W order: ReadTransform tells a quaternion from Euler angles by
        // the array's length.
        WriteNumbers(w, "rotation", [q.X, q.Y, q.Z, q.W]);
        var s = t.LocalScale;
        WriteNumbers(w, "scale", [s.X, s.Y, s.Z]);
        w.WriteEndObject();
    }

    private static void WriteNumbers(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        // Utf8JsonWriter throws on NaN and infinity, which JSON can't express, so a transform
        // holding one stops the whole write.
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
