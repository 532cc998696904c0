using System.Reflection;

namespace Vexa.Engine;

/// <summary>A loaded code module (an assembly), in the process or in a <see cref="CodeDomain"/>; its types are found by full name.</summary>
public sealed class CodeModule
{
    internal CodeModule(Assembly assembly, CodeDomain? domain)
    {
        Assembly = assembly;
        Domain = domain;
        Name = assembly.GetName().Name ?? "";
    }

    /// <summary>The module's simple name, such as "__Scripts".</summary>
    public string Name { get; }

    /// <summary>The runtime's assembly, for reflection beyond the lookups offered here.</summary>
    public Assembly Assembly { get; }

    /// <summary>The isolated domain that holds the module; null when it was loaded into the process.</summary>
    public CodeDomain? Domain { get; }

    /// <summary>The class of the full name <paramref name="fullName"/> (namespace and name, "+" for nested classes), or null.</summary>
    public Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        return Assembly.GetType(fullName, throwOnError: false);
    }

    /// <summary>
    /// A new object of the class <paramref name="fullName"/>, made with its public constructor without parameters;
    /// null when the module has no such class. An error raised by the constructor reaches the caller unwrapped.
    /// </summary>
    public object? CreateInstance(string fullName)
    {
        var type = FindType(fullName);
        if (type == null) return null;
        var constructor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new MissingMethodException("The class " + fullName + " has no public constructor without parameters.");
        return constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null);
    }

    public override string ToString() => Domain == null ? Name : Name + " (in " + Domain.Name + ")";
}
