/*
 * Produces the JSON for an object's stored fields, walking them with the same field list and type
 * test as the reader so that both agree on names. AddTree has to run first, with all roots in one
 * call, because WriteReference takes an object for part of the tree only if its path is already in
 * the shared path table. WriteFields then goes through WriteFieldsBody and WriteValue, which call
 * each other for nested plain objects. A reference that cannot be named throws in mid-object, so
 * the JSON written up to then is incomplete and must be discarded.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Writes stored fields in the JSON form that <see cref="SerializedReader"/> restores. References to objects of
/// the tree being written become paths; references to assets become kind, name and bundle through
/// the naming function it is given; a reference that is neither is a build error. Main thread.
/// </summary>
internal sealed class SerializedWriter
{
    /// <summary>
    /// Also what ends a cycle of plain objects: one that holds itself is written ten levels deep
    /// and then as null. Keep it equal to the reader's limit, or data would be written that is
    /// never restored.
    /// </summary>
    private const int MaxDepth = 10;

    private readonly string _what;
    /// <summary>
    /// Keyed by identity, so neither equal names nor any equality the objects define can merge two
    /// entries.
    /// </summary>
    private readonly Dictionary<GameObject, string> _paths = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Object, AssetReference?> _assetNames;

    /// <param name="what">Names the template, scene or asset in errors.</param>
    /// <param name="assetNames">Names an asset as (kind, name, bundle or null for the bundle being written); null when it cannot be named.</param>
    public SerializedWriter(string what, Func<Object, AssetReference?> assetNames)
    {
        _what = what;
        _assetNames = assetNames;
    }

    /// <summary>Computes the paths of <paramref name="roots"/> and everything below them, as <see cref="SerializedReader.FindPath"/> follows them.</summary>
    public void AddTree(IReadOnlyList<GameObject> roots)
    {
        AddLevel(roots, "");
    }

    /// <summary>
    /// Throws KeyNotFoundException for an object that AddTree has not visited.
    /// </summary>
    public string PathOf(GameObject go) => _paths[go];

    public void WriteFields(Utf8JsonWriter w, object source, string ownerPath)
    {
        (source as ISerializationCallbackReceiver)?.OnBeforeSerialize();
        // Opened only after the callback has run, since OnBeforeSerialize may still change the
        // fields about to be read. The callback is called on the source itself, not on plain
        // objects nested in it.
        w.WriteStartObject();
        WriteFieldsBody(w, source, ownerPath, "", 0);
        w.WriteEndObject();
    }

    private void WriteFieldsBody(Utf8JsonWriter w, object source, string ownerPath, string prefix, int depth)
    {
        foreach (var field in SerializedFields.Of(source.GetType()))
        {
            if (!SerializedValueKinds.IsSupported(field.FieldType)) continue;
            w.WritePropertyName(field.Name);
            WriteValue(w, field.GetValue(source), field.FieldType, ownerPath, prefix + field.Name, depth);
        }
    }

    private void WriteValue(Utf8JsonWriter w, object? value, Type type, string ownerPath, string field, int depth)
    {
        // Selects by the runtime value. The null case tests the bare reference, so a destroyed
        // engine object is not caught there but reaches WriteReference, which checks whether it is
        // alive.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case char c:
                w.WriteStringValue(c.ToString());
                return;
            case Enum e:
                // Gives the member's name, "A, B" for combined flags, or the number as text for an
                // undefined value; the reader's ReadEnum parses all three.
                w.WriteStringValue(e.ToString());
                return;
            case float f:
                WriteFloat(w, f);
                return;
            case double d:
                WriteFloat(w, d);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            // Kept apart from the other integers because Convert.ToInt64 below would overflow
            // above long.MaxValue.
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
            case Vector2 v2:
                WriteFloats(w, [v2.X, v2.Y]);
                return;
            case Vector3 v3:
                WriteFloats(w, [v3.X, v3.Y, v3.Z]);
                return;
            case Vector4 v4:
                WriteFloats(w, [v4.X, v4.Y, v4.Z, v4.W]);
                return;
            case Quaternion q:
                WriteFloats(w, [q.X, q.Y, q.Z, q.W]);
                return;
            case Color col:
                WriteFloats(w, [col.R, col.G, col.B, col.A]);
                return;
            case Rect r:
                WriteFloats(w, [r.X, r.Y, r.Width, r.Height]);
                return;
            case Object o:
                WriteReference(w, o, ownerPath, field);
                return;
        }
        // Only integers of at most 64 bits that fit a long are left here, so the conversion loses
        // nothing.
        if (type.IsPrimitive)
        {
            w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (value is IList list && (type.IsArray || SerializedValueKinds.IsList(type)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            w.WriteStartArray();
            // The depth is passed on unchanged, as in the reader, so only nested objects use up
            // the limit.
            for (var i = 0; i < list.Count; i++) WriteValue(w, list[i], elementType, ownerPath, field + "[" + i + "]", depth);
            w.WriteEndArray();
            return;
        }
        if (SerializedValueKinds.IsPlainObject(value.GetType()) && depth < MaxDepth)
        {
            w.WriteStartObject();
            WriteFieldsBody(w, value, ownerPath, field + ".", depth + 1);
            w.WriteEndObject();
            return;
        }
        w.WriteNullValue();
    }

    private void WriteReference(Utf8JsonWriter w, Object target, string ownerPath, string field)
    {
        if (!target.IsAlive)
        {
            w.WriteNullValue();
            return;
        }
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        // Being in the path table is what makes an object part of the tree. A component counts
        // through the object that carries it.
        if (go != null && _paths.TryGetValue(go, out var path))
        {
            w.WriteStartObject();
            w.WriteString("ref", path);
            if (target is Component component)
            {
                var type = component.GetType();
                w.WriteString("component", SerializedTypes.NameOf(type));
                // Counts the live components before this one that the reader would also accept for
                // this type, subclasses included. The second of two equal components gets index 1;
                // the first gets none, which the reader takes as 0.
                var index = 0;
                foreach (var c in go.Components)
                {
                    if (c == component) break;
                    if (c.IsAlive && type.IsInstanceOfType(c)) index++;
                }
                if (index > 0) w.WriteNumber("index", index);
            }
            w.WriteEndObject();
            return;
        }
        // Anything else must be an asset: of the bundle being written, or loaded from an open one (templates included).
        var name = _assetNames(target)
            ?? throw new InvalidOperationException(_what + ": " + ownerPath + ": field " + field + " refers to the " + target.GetType().Name + " " + target.Name
                + (go != null ? ", which lies outside what is written." : ", which is an asset of neither this bundle nor an open one."));
        w.WriteStartObject();
        w.WriteString("asset", name.Kind);
        w.WriteString("name", name.Name);
        // Left out for the bundle being written, so the reader starts its search in its own home
        // bundle.
        if (name.Bundle != null) w.WriteString("bundle", name.Bundle);
        w.WriteEndObject();
    }

    private void AddLevel(IReadOnlyList<GameObject> level, string parentPath)
    {
        // Counts names among these siblings only. Three children named "Item" become "Item",
        // "Item[1]" and "Item[2]", the zero-based form the reader's Pick understands.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var go in level)
        {
            if (go.Name.Contains('/')) throw new InvalidOperationException(_what + ": the object name \"" + go.Name + "\" holds a '/', which paths cannot carry.");
            var k = seen.GetValueOrDefault(go.Name);
            seen[go.Name] = k + 1;
            var path = parentPath + "/" + (k == 0 ? go.Name : go.Name + "[" + k + "]");
            _paths[go] = path;
            var t = go.Transform;
            var children = new GameObject[t.ChildCount];
            for (var i = 0; i < children.Length; i++) children[i] = t.GetChild(i).GameObject;
            AddLevel(children, path);
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, double value)
    {
        // Utf8JsonWriter refuses NaN and infinities as numbers, so they are written as strings.
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// A separate overload so that finite floats are written with float precision: 0.1f comes out
    /// as 0.1, whereas widening it to double first would give 0.10000000149011612.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else WriteFloat(w, (double)value);
    }

    private static void WriteFloats(Utf8JsonWriter w, ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) WriteFloat(w, v);
        w.WriteEndArray();
    }
}
