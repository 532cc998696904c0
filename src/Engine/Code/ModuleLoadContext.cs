using System.Reflection;
using System.Runtime.Loader;

namespace Vexa.Engine;

/// <summary>
/// The load context behind a <see cref="CodeDomain"/>: collectible, and resolving a module's references first
/// among the modules loaded into it, then in the process (returning null defers to the default context).
/// </summary>
internal sealed class ModuleLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
{
    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var assembly in Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, assembly.GetName())) return assembly;
        }
        return null;
    }
}
