namespace Vexa.Engine;

/// <summary>
/// A shader program's source text, stored as an asset; materials name the shader they use and
/// <see cref="Find"/> resolves the name. The window backend compiles the source as a GLSL 330 fragment program
/// (docs/window.md); its <c>float</c> and <c>vec4</c> uniforms whose names start with '_' take the material's
/// float and colour properties of those names. Main thread.
/// </summary>
public sealed class Shader : Object
{
    internal Shader(string name, string source) : this(name, source, builtIn: false)
    {
    }

    private Shader(string name, string source, bool builtIn)
    {
        Name = name;
        Source = source;
        if (!builtIn) RenderingRuntime.Current.AddLoadedShader(this);
    }

    /// <summary>The program text, for the backend to compile; empty for the backend's default program.</summary>
    public string Source { get; }

    /// <summary>
    /// The shader named <paramref name="name"/>: the one loaded last under that name (from a bundle or the built-in
    /// resources) while it is alive, else the engine's own ("UI/Default", "UI/Grey"); none when neither exists.
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return RenderingRuntime.Current.FindShader(name);
    }

    internal static Shader CreateBuiltIn(string name, string source) => new(name, source, builtIn: true);
}
