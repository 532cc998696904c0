/*
 * Turns a parsed JSON object into field values on an object that already exists. ReadFields notes
 * the owner's path for warnings and starts ReadFieldsInto, which asks ReadValue for each stored
 * field. ReadValue chooses the conversion by the declared type, and returns to ReadFieldsInto for
 * nested plain objects and to ReadElement for array and list items. Conversions throw on malformed
 * JSON, and the nearest field or element catches it, so its neighbours are still read. References
 * are resolved on the spot: the objects under the roots, with their components, must exist and the
 * bundles be open before ReadFields runs.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Restores stored fields from their JSON form (see docs/assets.md): values by field name, references to
/// objects inside the same template or scene by path, references to assets by kind and name among the bundles
/// open now. Whatever cannot be restored leaves its field as constructed and logs one warning naming the
/// template, the object's path and the field. Main thread.
/// </summary>
internal sealed class SerializedReader
{
    /// <summary>
    /// Counts nested plain objects only; arrays and lists add no level. It must agree with the
    /// limit in SerializedWriter, which writes null where this reader would stop.
    /// </summary>
    private const int MaxDepth = 10;

    private readonly string _what;
    private readonly AssetBundle? _home;
    private readonly IReadOnlyList<GameObject>? _roots;
    /// <summary>
    /// Set by ReadFields and read by each warning further down, so an instance can serve only one
    /// ReadFields call at a time.
    /// </summary>
    private string _ownerPath = "";

    /// <param name="what">Names the template, scene or asset in warnings, such as "Template alert of bundle p_ui_alert".</param>
    /// <param name="home">The bundle being read, searched first for assets named without a bundle; null for built-in resources.</param>
    /// <param name="roots">The objects that paths start from; null where no scene objects exist (data assets).</param>
    public SerializedReader(string what, AssetBundle? home, IReadOnlyList<GameObject>? roots)
    {
        _what = what;
        _home = home;
        _roots = roots;
    }

    public void Warn(string ownerPath, string problem) => EngineLog.LogWarning(_what + ": " + ownerPath + ": " + problem);

    /// <summary>Sets the stored fields of <paramref name="target"/> that <paramref name="fields"/> names.</summary>
    public void ReadFields(object target, JsonElement fields, string ownerPath)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            // Absent or null fields are a normal case and pass silently; only a value of another
            // kind, such as an array, is worth a warning.
            if (fields.ValueKind != JsonValueKind.Undefined && fields.ValueKind != JsonValueKind.Null) Warn(ownerPath, "the fields are not a JSON object");
            return;
        }
        _ownerPath = ownerPath;
        ReadFieldsInto(target, fields, "", 0);
    }

    /// <summary>The element at a rooted path such as "/Alert/Panel/Label"; "Item[2]" is the third child named "Item".</summary>
    public GameObject? FindPath(string path)
    {
        if (_roots == null) return null;
        // Empty segments are dropped, so the leading slash is optional, and a path of slashes
        // alone yields no segments and finds nothing.
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        var current = Pick(_roots, segments[0]);
        // Goes down one level per segment and stops with null at the first one that matches no
        // child. Names are compared on the live objects, so renaming or reordering siblings before
        // this runs changes what a path finds.
        for (var i = 1; current != null && i < segments.Length; i++)
        {
            var t = current.Transform;
            var children = new GameObject[t.ChildCount];
            for (var c = 0; c < children.Length; c++) children[c] = t.GetChild(c).GameObject;
            current = Pick(children, segments[i]);
        }
        return current;
    }

    private void ReadFieldsInto(object target, JsonElement fields, string prefix, int depth)
    {
        // The type's stored fields drive the loop, not the JSON: a property that matches no field
        // is ignored, and a field without a property keeps its constructed value.
        foreach (var field in SerializedFields.Of(target.GetType()))
        {
            if (!fields.TryGetProperty(field.Name, out var value) || !SerializedValueKinds.IsSupported(field.FieldType)) continue;
            var name = prefix + field.Name;
            try
            {
                var result = ReadValue(value, field.FieldType, name, depth, out var ok);
                if (ok) field.SetValue(target, result);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                Warn(_ownerPath, "field " + name + ": " + e.Message);
            }
        }
    }

    /// <summary>The value of <paramref name="e"/> as a <paramref name="type"/>; <paramref name="ok"/> false leaves the field as it was.</summary>
    private object? ReadValue(JsonElement e, Type type, string field, int depth, out bool ok)
    {
        ok = true;
        // An explicit null is a value, unlike a missing property: an int field constructed as 5
        // becomes 0 on null but stays 5 when the JSON does not name it.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch("a string", e);
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Mismatch("true or false", e);
        if (type == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Mismatch("a one-character string", e);
            return s.Length == 1 ? s[0] : throw Mismatch("a one-character string", e);
        }
        if (type.IsEnum) return ReadEnum(e, type);
        // Bool and char are primitive types too, so they have to be handled before this test or
        // ReadNumber would get them.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type);
        if (SerializedValueKinds.IsVector(type)) return ReadVector(e, type);
        // A reference that cannot be resolved leaves the field empty (after its warning).
        if (typeof(Object).IsAssignableFrom(type)) return ReadReference(e, type, field);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array", e);
            var array = Array.CreateInstance(elementType, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // An element that fails still fills its slot with a default, so the later ones
                // keep their stored indexes.
                array.SetValue(ReadElement(item, elementType, field + "[" + i + "]", depth), i);
                i++;
            }
            return array;
        }
        if (SerializedValueKinds.IsList(type))
        {
            var elementType = type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array", e);
            // The argument is the list's initial capacity, not its count: the list starts empty
            // and each Add below appends one element.
            var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
            var i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(ReadElement(item, elementType, field + "[" + i++ + "]", depth));
            return list;
        }
        if (SerializedValueKinds.IsPlainObject(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Mismatch("a JSON object", e);
            // Fields of the outermost object are read at depth 0, so ten nested objects are
            // restored and an eleventh is not. No exception is thrown here, so a field keeps its
            // constructed value, and an array element its default, without a warning.
            if (depth >= MaxDepth)
            {
                ok = false;
                return null;
            }
            // A struct is boxed here, and ReadFieldsInto must fill this same box through its
            // object parameter; unboxing it first would set the fields of a copy and lose them.
            var value = Activator.CreateInstance(type, nonPublic: true)!;
            ReadFieldsInto(value, e, field + ".", depth + 1);
            return value;
        }
        ok = false;
        return null;
    }

    /// <summary>An element of an array or list; one that cannot be read becomes its type's default and is reported.</summary>
    private object? ReadElement(JsonElement e, Type type, string field, int depth)
    {
        try
        {
            var value = ReadValue(e, type, field, depth, out var ok);
            return ok ? value : Default(type);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            Warn(_ownerPath, "field " + field + ": " + ex.Message);
            return Default(type);
        }
    }

    /// <summary>
    /// Accepts two forms: "ref" with a path, optionally with "component" and "index", or "asset"
    /// with a kind, a name and optionally "bundle". When both are present "ref" wins.
    /// </summary>
    private Object? ReadReference(JsonElement e, Type fieldType, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch("a reference", e);
        if (e.TryGetProperty("ref", out var path)) return ReadTreeReference(e, path.GetString() ?? "", fieldType, field);
        if (e.TryGetProperty("asset", out var kind)) return ReadAssetReference(e, kind.GetString() ?? "", fieldType, field);
        throw new FormatException("a reference needs \"ref\" or \"asset\"");
    }

    private Object? ReadTreeReference(JsonElement e, string path, Type fieldType, string field)
    {
        if (_roots == null)
        {
            Warn(_ownerPath, "field " + field + ": \"" + path + "\" refers into a scene, which a data asset has none of");
            return null;
        }
        var target = FindPath(path);
        if (target == null)
        {
            Warn(_ownerPath, "field " + field + ": there is no object " + path);
            return null;
        }
        Object? found;
        if (e.TryGetProperty("component", out var componentName))
        {
            // The stored type name decides, not the field's type, so a field declared as a base
            // type gets the very component that was written.
            var name = componentName.GetString() ?? "";
            var type = SerializedTypes.Find(name);
            if (type == null)
            {
                Warn(_ownerPath, "field " + field + ": component type " + name + " is defined by no loaded module");
                return null;
            }
            // The writer leaves the index out for the first match, so a missing one means 0. A
            // number that is not a whole Int32 throws and is reported by the field or element
            // being read.
            var index = e.TryGetProperty("index", out var i) && i.ValueKind == JsonValueKind.Number ? i.GetInt32() : 0;
            found = NthComponent(target, type, index);
            if (found == null)
            {
                Warn(_ownerPath, "field " + field + ": " + path + " has no " + name + " component" + (index > 0 ? " number " + index : ""));
                return null;
            }
        }
        else if (fieldType == typeof(GameObject) || fieldType == typeof(Object))
        {
            found = target;
        }
        else if (typeof(Component).IsAssignableFrom(fieldType))
        {
            // Without a "component" entry the field's own type selects the component, so the JSON
            // may name just the object.
            found = target.GetComponent(fieldType);
            if (found == null)
            {
                Warn(_ownerPath, "field " + field + ": " + path + " has no " + fieldType.Name + " component");
                return null;
            }
        }
        else
        {
            // The field wants some other engine type. The object is passed on so that the type
            // check below reports what was found and what was expected.
            found = target;
        }
        if (fieldType.IsInstanceOfType(found)) return found;
        Warn(_ownerPath, "field " + field + ": " + path + " is a " + found.GetType().Name + ", not a " + fieldType.Name);
        return null;
    }

    /// <summary>
    /// A reference that names its bundle is looked up in that bundle only. One without goes to the
    /// home bundle, or to the built-in resources if there is no home, and then to the open bundles
    /// in their listed order, where the first hit wins.
    /// </summary>
    private Object? ReadAssetReference(JsonElement e, string kindName, Type fieldType, string field)
    {
        var kind = AssetKind.FromName(kindName);
        if (kind == null || kind.IsScene)
        {
            Warn(_ownerPath, "field " + field + ": \"" + kindName + "\" is not an asset kind");
            return null;
        }
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var bundleName = e.TryGetProperty("bundle", out var b) ? b.GetString() : null;
        // A field of a derived type (a data asset kind of the game's, a template's component) asks for that type.
        var requested = kind.Type.IsAssignableFrom(fieldType) || (kind == AssetKind.GameObject && typeof(Component).IsAssignableFrom(fieldType)) ? fieldType : kind.Type;
        Object? asset = null;
        // The asset is requested by the field's type when that is the narrower one, else by the
        // kind's type. A field declared as plain Object, for example, asks for the kind's type.
        if (!string.IsNullOrEmpty(bundleName))
        {
            var bundle = AssetSystem.Current.FindOpenBundle(bundleName);
            if (bundle == null)
            {
                Warn(_ownerPath, "field " + field + ": " + kind.Name + " " + name + " is in bundle " + bundleName + ", which is not open");
                return null;
            }
            asset = bundle.LoadAsset(name, requested);
        }
        else
        {
            if (_home != null) asset = _home.LoadAsset(name, requested);
            else asset = Resources.Load(name, requested);
            if (asset == null)
            {
                foreach (var bundle in AssetSystem.Current.OpenBundles)
                {
                    // The home bundle has already been asked above. With no home this comparison
                    // skips nothing and the whole list is searched.
                    if (bundle == _home) continue;
                    asset = bundle.LoadAsset(name, requested);
                    if (asset != null) break;
                }
            }
        }
        if (asset == null)
        {
            Warn(_ownerPath, "field " + field + ": there is no " + kind.Name + " " + name + (string.IsNullOrEmpty(bundleName) ? " in any open bundle" : " in bundle " + bundleName));
            return null;
        }
        // Still needed after the typed load: where the request used the kind's type, the field may
        // be of an unrelated type, and SetValue would throw on it.
        if (fieldType.IsInstanceOfType(asset)) return asset;
        Warn(_ownerPath, "field " + field + ": " + kind.Name + " " + name + " is a " + asset.GetType().Name + ", not a " + fieldType.Name);
        return null;
    }

    private static Component? NthComponent(GameObject go, Type type, int index)
    {
        foreach (var c in go.Components)
        {
            // The counter drops only on a live component of the type, subclasses included. With
            // index 1 the first match lowers it to 0 and the second is returned. SerializedWriter
            // counts by the same rule; change both together.
            if (c.IsAlive && type.IsInstanceOfType(c) && index-- == 0) return c;
        }
        return null;
    }

    private static GameObject? Pick(IReadOnlyList<GameObject> candidates, string segment)
    {
        // A literal match is tried first, so a plain name gives the first sibling that bears it,
        // and an object really named "Item[2]" is found before the suffix is read as a number.
        foreach (var go in candidates)
        {
            if (go.Name == segment) return go;
        }
        // "Name[k]": the k-th of several siblings that share a name.
        var open = segment.LastIndexOf('[');
        // For "Item[2]" the bracket is at 4 and the length 7, so one character, "2", is parsed.
        // NumberStyles.None admits digits only, which rules out signs and spaces. A bracket at
        // position 0 would leave no name and is refused.
        if (open <= 0 || !segment.EndsWith(']') || !int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var k)) return null;
        var name = segment[..open];
        foreach (var go in candidates)
        {
            // With k = 2 the first two siblings of that name lower the counter to 0 and the third
            // is returned.
            if (go.Name == name && k-- == 0) return go;
        }
        return null;
    }

    private static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
        // TryParse also takes comma-separated flag names and numbers as text, which are the forms
        // Enum.ToString gives the writer for combined and undefined values.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var value)) return value!;
        throw new FormatException("\"" + e + "\" is not a " + type.Name + " value");
    }

    private static object ReadNumber(JsonElement e, Type type)
    {
        if (type == typeof(float) || type == typeof(double))
        {
            // JSON has no literals for NaN and the infinities, so they travel as these three
            // strings, spelled as SerializedWriter.WriteFloat spells them.
            var d = e.ValueKind switch
            {
                JsonValueKind.Number => e.GetDouble(),
                JsonValueKind.String => e.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => throw Mismatch("a number", e),
                },
                _ => throw Mismatch("a number", e),
            };
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch("a number", e);
        if (type == typeof(decimal)) return e.GetDecimal();
        // Values above long.MaxValue are valid here but would not pass the Int64 route below.
        if (type == typeof(ulong)) return e.GetUInt64();
        if (!e.TryGetInt64(out var l)) throw Mismatch("a whole number", e);
        // ChangeType checks the range: 300 for a byte field throws an OverflowException, which
        // becomes that field's warning instead of a wrapped value.
        return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
    }

    internal static object ReadVector(JsonElement e, Type type)
    {
        if (type == typeof(Color) && e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(e.GetString(), out var html) ? html : throw Mismatch("a colour", e);
        }
        if (e.ValueKind != JsonValueKind.Array) throw Mismatch("an array of numbers", e);
        Span<float> v = stackalloc float[4];
        var count = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Refuses a fifth element before it could be stored beyond the four-float buffer.
            if (count == 4 || item.ValueKind != JsonValueKind.Number) throw Mismatch("up to four numbers", e);
            v[count++] = item.GetSingle();
        }
        var need = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Color) ? 3 : 4;
        // Only a colour may vary in length: [1, 0, 0] is accepted and gets alpha 1, while three
        // numbers for a Vector2 are an error.
        if (count < need || (type != typeof(Color) && count != need)) throw Mismatch(need + " numbers", e);
        if (type == typeof(Vector2)) return new Vector2(v[0], v[1]);
        if (type == typeof(Vector3)) return new Vector3(v[0], v[1], v[2]);
        if (type == typeof(Vector4)) return new Vector4(v[0], v[1], v[2], v[3]);
        if (type == typeof(Quaternion)) return new Quaternion(v[0], v[1], v[2], v[3]);
        if (type == typeof(Rect)) return new Rect(v[0], v[1], v[2], v[3]);
        return new Color(v[0], v[1], v[2], count == 4 ? v[3] : 1f);
    }

    private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// The offending JSON is cut to 40 characters to keep a large array or object from flooding the
    /// log.
    /// </summary>
    private static FormatException Mismatch(string expected, JsonElement e)
    {
        var text = e.GetRawText();
        if (text.Length > 40) text = text[..40] + "...";
        return new FormatException("expected " + expected + ", found " + text);
    }
}
