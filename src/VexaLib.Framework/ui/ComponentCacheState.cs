using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>The component cache of <see cref="UguiExtension"/> for one engine host: kind → (object id → component). Main thread.</summary>
internal sealed class ComponentCacheState
{
    private const int Kinds = 64;
    private const int ObjectsPerKind = 256;

    private readonly Dictionary<Type, Dictionary<int, Component>> _byKind = new(Kinds);

    public static ComponentCacheState Current => EngineHost.Current.Services.GetOrAdd(static _ => new ComponentCacheState());

    /// <summary>The <typeparamref name="T"/> of <paramref name="go"/>: a live cached one, else the object's own (added when asked and missing), cached.</summary>
    public T? Get<T>(GameObject go, bool ifNullAdd) where T : Component
    {
        if (!_byKind.TryGetValue(typeof(T), out var objects))
        {
            objects = new Dictionary<int, Component>(ObjectsPerKind);
            _byKind[typeof(T)] = objects;
        }
        if (objects.TryGetValue(go.InstanceId, out var cached))
        {
            if (cached.IsAlive) return (T)cached;
            objects.Remove(go.InstanceId);
        }
        var component = go.GetComponent<T>();
        if (component == null && ifNullAdd) component = (T)go.AddComponent(typeof(T));
        if (component != null) objects[go.InstanceId] = component;
        return component;
    }
}
