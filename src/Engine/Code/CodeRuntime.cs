using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Vexa.Engine;

/// <summary>
/// The code runtime: loads code modules from bytes into the process (or, through <see cref="CodeDomain"/>, into
/// an isolated domain), finds loaded modules by name, finds methods by name and invokes them. Main thread.
/// </summary>
/// <remarks>
/// Modules loaded into the process stay for the life of the process, across hosts. Supplementary metadata for
/// ahead-of-time compiled code needs no work on this runtime, which compiles everything it loads; it is still
/// accepted and recorded per host, so callers keep one code path and the order of registration can be checked.
/// </remarks>
public static class CodeRuntime
{
    /// <summary>Passed as a parameter count, matches a method whatever number of parameters it has.</summary>
    public const int AnyParameterCount = -1;

    /// <summary>The metadata blobs registered with the current host, in registration order.</summary>
    public static IReadOnlyList<SupplementaryMetadata> RegisteredMetadata => EngineHost.Current.CodeMetadata;

    /// <summary>Registers a supplementary metadata blob for ahead-of-time compiled code; call it before loading the modules that rely on it.</summary>
    public static void RegisterMetadata(string name, byte[] metadata, MetadataMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(metadata);
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Undefined metadata mode.");
        EngineHost.Current.CodeMetadata.Add(new SupplementaryMetadata(name, mode, metadata.Length));
    }

    /// <summary>
    /// Loads a module into the process from its image <paramref name="assembly"/> and, optionally, its portable
    /// debug symbols. Modules loaded earlier resolve its references.
    /// </summary>
    /// <exception cref="InvalidOperationException">A module of the same name is already loaded in the process.</exception>
    /// <exception cref="BadImageFormatException">The bytes are not a module.</exception>
    public static CodeModule LoadModule(byte[] assembly, byte[]? symbols = null) =>
        new(LoadInto(AssemblyLoadContext.Default, assembly, symbols, FindModule), null);

    /// <summary>The module of simple name <paramref name="name"/> loaded in the process (names compare as the runtime does, ignoring case), or null. Isolated domains are not searched.</summary>
    public static CodeModule? FindModule(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase)) return new CodeModule(assembly, null);
        }
        return null;
    }

    /// <summary>The public instance method <paramref name="name"/> of <paramref name="type"/> (inherited ones included) with <paramref name="parameterCount"/> parameters, or null.</summary>
    /// <exception cref="AmbiguousMatchException">More than one method matches.</exception>
    public static MethodInfo? FindMethod(Type type, string name, int parameterCount = AnyParameterCount)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Find(type, name, parameterCount, BindingFlags.Public | BindingFlags.Instance);
    }

    /// <summary>
    /// The public static method <paramref name="name"/> of <paramref name="type"/> with <paramref name="parameterCount"/>
    /// parameters; when there is none and <paramref name="includeNonPublic"/> is set, the non-public one. Null when none matches.
    /// </summary>
    /// <exception cref="AmbiguousMatchException">More than one method of the same visibility matches.</exception>
    public static MethodInfo? FindStaticMethod(Type type, string name, int parameterCount = AnyParameterCount, bool includeNonPublic = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        const BindingFlags statics = BindingFlags.Static | BindingFlags.FlattenHierarchy;
        return Find(type, name, parameterCount, statics | BindingFlags.Public)
            ?? (includeNonPublic ? Find(type, name, parameterCount, statics | BindingFlags.NonPublic) : null);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on <paramref name="instance"/> (null for a static method) with <paramref name="arguments"/>
    /// and returns its result. An error raised by the method reaches the caller unwrapped.
    /// </summary>
    public static object? Invoke(MethodInfo method, object? instance, params object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, arguments ?? [], null);
    }

    internal static Assembly LoadInto(AssemblyLoadContext context, byte[] assembly, byte[]? symbols, Func<string, CodeModule?> findLoaded)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var name = ReadName(assembly);
        if (findLoaded(name) != null) throw new InvalidOperationException("A module named " + name + " is already loaded in " + (context == AssemblyLoadContext.Default ? "the process." : "this domain."));
        using var image = new MemoryStream(assembly, writable: false);
        using var pdb = symbols == null ? null : new MemoryStream(symbols, writable: false);
        return context.LoadFromStream(image, pdb);
    }

    private static string ReadName(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly, writable: false));
        if (!pe.HasMetadata) throw new BadImageFormatException("The bytes hold no code module.");
        var metadata = pe.GetMetadataReader();
        if (!metadata.IsAssembly) throw new BadImageFormatException("The bytes hold a netmodule, not a code module.");
        return metadata.GetString(metadata.GetAssemblyDefinition().Name);
    }

    private static MethodInfo? Find(Type type, string name, int parameterCount, BindingFlags flags)
    {
        ArgumentNullException.ThrowIfNull(name);
        MethodInfo? found = null;
        foreach (var method in type.GetMethods(flags))
        {
            if (method.Name != name || (parameterCount != AnyParameterCount && method.GetParameters().Length != parameterCount)) continue;
            if (found != null) throw new AmbiguousMatchException("More than one method " + type.FullName + "." + name + " matches; give its parameter count.");
            found = method;
        }
        return found;
    }
}
