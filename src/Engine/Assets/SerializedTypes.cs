using System.Collections.Concurrent;
using System.Reflection;

namespace Vexa.Engine;

/// <summary>
/// Finds the types that templates, scenes and data assets name by full name ("Vexa.Engine.Image",
/// "Outer+Inner", or a bare name for types without a namespace) among the assemblies loaded in the process,
/// including code modules loaded at run time. Misses are remembered until another assembly loads. Any thread.
/// </summary>
internal static class SerializedTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_missing = new(StringComparer.Ordinal);
    private static int s_assemblyGeneration;

    static SerializedTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref s_assemblyGeneration);
    }

    /// <summary>The type named <paramref name="fullName"/>, or null when no loaded assembly defines it.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (s_found.TryGetValue(fullName, out var type)) return type;
        var generation = Volatile.Read(ref s_assemblyGeneration);
        if (s_missing.TryGetValue(fullName, out var missedAt) && missedAt == generation) return null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            type = Lookup(assembly, fullName);
            if (type == null) continue;
            s_found[fullName] = type;
            return type;
        }
        s_missing[fullName] = generation;
        return null;
    }

    /// <summary>The name <see cref="Find"/> resolves back to <paramref name="type"/>.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static Type? Lookup(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
