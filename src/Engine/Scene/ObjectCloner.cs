/*
 * Copies a hierarchy in two passes joined by a map from originals to copies. CopyTree first builds
 * the objects, transforms and bare components and records each pair. Clone then fills the
 * component fields through CopyValue, which looks references up in the finished map, so a field
 * may point at an object that comes later in the tree. Parenting comes next, and AwakeTree last,
 * because it starts running user callbacks.
 */
using System.Collections;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>
/// Copies a scene-object hierarchy: the objects, their transforms and the stored fields of their components.
/// References into the copied hierarchy point at the copies; references to anything else are kept. The copy
/// is awoken only once it is whole, so every Awake sees finished siblings.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Ends the recursion for plain objects that form a cycle, since the map holds only engine
    /// objects. One that refers to itself is copied at depths 0 to 9; at depth 10 the original
    /// reference is stored.
    /// </summary>
    private const int MaxDepth = 10;

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        copy.Name = original.Name + "(Clone)";
        foreach (var (from, to) in map)
        {
            if (from is Component source && source is not Transform) CopyFields(source, (Component)to, map);
        }
        // Done before AwakeTree, so the active state is worked out under the final parent and
        // Awake already sees it.
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        EngineHost.Current.Scene.AwakeTree(copy);
        return copy;
    }

    private static GameObject CopyTree(GameObject original, Dictionary<Object, Object> map)
    {
        // The copy needs the same kind of transform, or CopyTransform could not carry over
        // anchors, pivot and size.
        Type[] transformKind = original.Transform is RectTransform ? [typeof(RectTransform)] : [];
        var copy = new GameObject(original.Name, awake: false, transformKind) { Layer = original.Layer };
        if (!original.ActiveSelf) copy.SetActive(false);
        map[original] = copy;
        CopyTransform(original.Transform, copy.Transform);
        map[original.Transform] = copy.Transform;
        foreach (var c in original.Components)
        {
            // The transform was copied and mapped above; destroyed components have no counterpart
            // in the copy.
            if (c is Transform || !c.IsAlive) continue;
            var cc = copy.AddComponent(c.GetType());
            // Set while awaking is still held back, so a disabled behaviour gets its Awake but no
            // OnEnable from AwakeTree.
            if (c is Behaviour b) ((Behaviour)cc).Enabled = b.Enabled;
            map[c] = cc;
        }
        var t = original.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = CopyTree(t.GetChild(i).GameObject, map);
            // Keeps the local values just copied instead of recomputing them from the world
            // position.
            child.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform a && to is RectTransform b)
        {
            b.AnchorMin = a.AnchorMin;
            b.AnchorMax = a.AnchorMax;
            b.Pivot = a.Pivot;
            b.SizeDelta = a.SizeDelta;
            b.AnchoredPosition = a.AnchoredPosition;
            // X and Y follow from the anchored position, so only Z is taken over. The copy has no
            // parent yet; assigning the original's X and Y would store them as the anchored
            // position without taking off the anchor point.
            b.LocalPosition = b.LocalPosition with { Z = a.LocalPosition.Z };
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        // OnAfterDeserialize runs once this component's own fields are set; other components of
        // the copy may still be waiting for theirs.
        foreach (var field in SerializedFields.Of(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), map, 0));
        }
        (to as ISerializationCallbackReceiver)?.OnAfterDeserialize();
    }

    /// <summary>A copy of a stored field's value: objects are remapped through <paramref name="map"/>, containers and serializable plain objects copied.</summary>
    internal static object? CopyValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
            case string:
            case ValueType:
                return value;
            case Object o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Array array:
                var elementType = array.GetType().GetElementType()!;
                // Primitives and strings hold nothing to remap, so a shallow clone is enough.
                if (elementType.IsPrimitive || elementType == typeof(string)) return array.Clone();
                var arrayCopy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++) arrayCopy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
                return arrayCopy;
            // Matches List<T> itself only; a class derived from it goes to the default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // The count goes to the capacity constructor, so the new list starts empty and is
                // filled by Add.
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) listCopy.Add(CopyValue(item, map, depth + 1));
                return listCopy;
            default:
                return value.GetType().IsDefined(typeof(SerializableAttribute), false) && depth < MaxDepth ? CopyPlainObject(value, map, depth) : value;
        }
    }

    /// <summary>Serializable plain classes are values of their owner: each copy gets its own.</summary>
    private static object CopyPlainObject(object value, Dictionary<Object, Object> map, int depth)
    {
        var type = value.GetType();
        // Runs the parameterless constructor, public or not, and throws if there is none. Fields
        // marked NonSerialized keep what that constructor gave them.
        var copy = Activator.CreateInstance(type, nonPublic: true) ?? value;
        // Type by type: a type's fields leave out the private ones of its base classes.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute))) f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            }
        }
        return copy;
    }
}
