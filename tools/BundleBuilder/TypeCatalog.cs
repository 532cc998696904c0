using System.Reflection;
using Vexa.Engine;

namespace Vexa.BundleBuilder;

/// <summary>
/// Resolves the type names that templates, scenes and data assets carry the way the engine does at load time:
/// by full name among the loaded assemblies. The framework's own assemblies are loaded first, and any game
/// modules the build names.
/// </summary>
internal static class TypeCatalog
{
    // The framework assemblies whose types the sources name; touching a type of each keeps it referenced and loaded.
    private static readonly Type[] s_framework = [typeof(Component), typeof(Vexa.Res.VxResManifest), typeof(Vexa.I18n.LangSource), typeof(VexaLib.Framework.UI.AlertOk), typeof(VexaLib.Framework.Platform.LocalAccount)];
    private static readonly Lock s_gate = new();
    private static bool s_loaded;

    public static void LoadModules(IEnumerable<string> modules)
    {
        lock (s_gate)
        {
            if (!s_loaded)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var type in s_framework) LoadReferences(type.Assembly, seen);
                s_loaded = true;
            }
        }
        foreach (var module in modules)
        {
            try
            {
                Assembly.LoadFrom(Path.GetFullPath(module));
            }
            catch (Exception e) when (e is IOException or BadImageFormatException)
            {
                throw new BundleBuildException(module, "cannot be loaded as a code module: " + e.Message, e);
            }
        }
    }

    /// <summary>The type of that name, or null when no loaded assembly defines it.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            try
            {
                var type = assembly.GetType(fullName, throwOnError: false);
                if (type != null) return type;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // an assembly whose dependencies are missing defines nothing we can use
            }
        }
        return null;
    }

    public static bool IsComponent(Type type) => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract;

    public static bool IsDataAsset(Type type) => typeof(ScriptableObject).IsAssignableFrom(type) && !type.IsAbstract;

    private static void LoadReferences(Assembly assembly, HashSet<string> seen)
    {
        foreach (var name in assembly.GetReferencedAssemblies())
        {
            if (name.Name == null || !seen.Add(name.Name) || name.Name.StartsWith("System", StringComparison.Ordinal)) continue;
            try
            {
                LoadReferences(Assembly.Load(name), seen);
            }
            catch (FileNotFoundException)
            {
                // not shipped with the tool: its types are simply not available to templates
            }
        }
    }
}
