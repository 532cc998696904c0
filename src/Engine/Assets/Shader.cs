namespace Vexa.Engine;

/// <summary>A shader program's source text, stored as an asset; materials name the shader they use. Main thread.</summary>
public sealed class Shader : Object
{
    internal Shader(string name, string source)
    {
        Name = name;
        Source = source;
    }

    /// <summary>The program text, for the backend to compile.</summary>
    public string Source { get; }
}
