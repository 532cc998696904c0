using System.Collections.Concurrent;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, so that idle types cost nothing per frame.</summary>
internal static class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_cache = new();

    public static (bool Update, bool LateUpdate) Of(Type type) =>
        s_cache.GetOrAdd(type, static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
}
