using System.Collections.Concurrent;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>
/// The stored state of a component type: its public instance fields and the non-public ones marked with
/// <see cref="SerializeFieldAttribute"/>, declared by the type or its bases below the engine's own base classes,
/// never those marked <see cref="NonSerializedAttribute"/>. Copies and templates read and write these, by name.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        // Base classes first, each class's fields in declaration order.
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            var own = new List<FieldInfo>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) own.Add(f);
            }
            own.Sort(static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            fields.InsertRange(0, own);
        }
        return [.. fields];
    }
}
