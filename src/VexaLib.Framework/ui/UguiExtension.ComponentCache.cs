using Vexa.Engine;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>
    /// The <typeparamref name="T"/> of <paramref name="node"/>, through a cache kept per kind and object: a cached component that
    /// still exists is returned at once, a destroyed one is dropped and looked up again; with <paramref name="ifNullAdd"/> a
    /// missing one is added. None for an absent node.
    /// </summary>
    public static T? GetComponentCache<T>(this GameObject? node, bool ifNullAdd = false) where T : Component =>
        node == null || !node.IsAlive ? null : ComponentCacheState.Current.Get<T>(node, ifNullAdd);

    /// <inheritdoc cref="GetComponentCache{T}(GameObject, bool)"/>
    public static T? GetComponentCache<T>(this Component? node, bool ifNullAdd = false) where T : Component =>
        node == null || !node.IsAlive ? null : node.GameObject.GetComponentCache<T>(ifNullAdd);

    /// <summary>The cached <typeparamref name="T"/> of the descendant at <paramref name="path"/> (the node itself for an empty path).</summary>
    public static T? GetComponentCache<T>(this Component? node, string path, bool ifNullAdd = false) where T : Component
    {
        if (node == null || !node.IsAlive) return null;
        var target = string.IsNullOrEmpty(path) ? node.Transform : node.Transform.Find(path);
        return target?.GameObject.GetComponentCache<T>(ifNullAdd);
    }

    /// <inheritdoc cref="GetComponentCache{T}(Component, string, bool)"/>
    public static T? GetComponentCache<T>(this GameObject? node, string path, bool ifNullAdd = false) where T : Component =>
        node?.Transform.GetComponentCache<T>(path, ifNullAdd);

    public static bool TryGetComponentCache<T>(this GameObject? node, out T? component) where T : Component
    {
        component = node.GetComponentCache<T>();
        return component != null;
    }

    public static bool TryGetComponentCache<T>(this Component? node, out T? component) where T : Component
    {
        component = node.GetComponentCache<T>();
        return component != null;
    }

    /// <summary>The <typeparamref name="T"/> of the first direct child that has one.</summary>
    public static T? GetComponentCacheInChildren<T>(this Component? node) where T : Component
    {
        if (node == null || !node.IsAlive) return null;
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.GetComponentCache<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>The <typeparamref name="T"/> of every direct child that has one, in child order.</summary>
    public static List<T> GetComponentCacheListInChildren<T>(this Component? node) where T : Component
    {
        var list = new List<T>();
        if (node == null || !node.IsAlive) return list;
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.GetComponentCache<T>() is { } found) list.Add(found);
        }
        return list;
    }

    /// <summary>Every descendant's <typeparamref name="T"/>, depth first: each child, then its subtree.</summary>
    public static List<T> GetChild<T>(this Component? node) where T : Component
    {
        var list = new List<T>();
        if (node != null && node.IsAlive) Collect(node.Transform, list);
        return list;
    }

    /// <summary>The cached <typeparamref name="T"/> of the first object named <paramref name="name"/> in the subtree, itself included.</summary>
    public static T? GetChildByName<T>(this Component? node, string name) where T : Component =>
        node == null || !node.IsAlive ? null : node.Transform.GetChildByName(name)?.GameObject.GetComponentCache<T>();

    private static void Collect<T>(Transform t, List<T> list) where T : Component
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.GetComponentCache<T>() is { } found) list.Add(found);
            Collect(child, list);
        }
    }
}
