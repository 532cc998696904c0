using System.Runtime.Loader;

namespace Vexa.Engine;

/// <summary>
/// An isolated domain for code modules: modules loaded into it resolve each other (load a module before the
/// ones that reference it) and stay invisible to the process and to other domains. Disposing it unloads the
/// modules once nothing references their objects any more. Main thread.
/// </summary>
public sealed class CodeDomain : IDisposable
{
    // The runtime binds a module's references first to the assemblies already loaded into the same context,
    // then to the process's own; so load order is all it takes for modules to resolve each other.
    private readonly AssemblyLoadContext _context;
    private readonly List<CodeModule> _modules = [];
    private bool _disposed;

    public CodeDomain(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _context = new AssemblyLoadContext(name, isCollectible: true);
    }

    public string Name { get; }

    /// <summary>The modules loaded into this domain, in load order.</summary>
    public IReadOnlyList<CodeModule> Modules => _modules;

    /// <summary>Loads a module from its image <paramref name="assembly"/> and, optionally, its portable debug symbols.</summary>
    /// <exception cref="InvalidOperationException">A module of the same name is already in this domain.</exception>
    /// <exception cref="BadImageFormatException">The bytes are not a module.</exception>
    public CodeModule Load(byte[] assembly, byte[]? symbols = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var loaded = new CodeModule(CodeRuntime.LoadInto(_context, assembly, symbols, FindModule), this);
        _modules.Add(loaded);
        return loaded;
    }

    /// <summary>The module of simple name <paramref name="name"/> loaded into this domain (names compare as the runtime does, ignoring case), or null.</summary>
    public CodeModule? FindModule(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var module in _modules)
        {
            if (string.Equals(module.Name, name, StringComparison.OrdinalIgnoreCase)) return module;
        }
        return null;
    }

    /// <summary>Starts unloading the domain's modules; nothing more can be loaded into it. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _modules.Clear();
        _context.Unload();
    }
}
