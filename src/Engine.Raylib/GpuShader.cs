using System.Text.RegularExpressions;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Vexa.Engine.Raylib;

/// <summary>
/// A compiled engine <see cref="Vexa.Engine.Shader"/>: its source as a GLSL fragment program over Raylib's default
/// vertex stage, and the locations of its material uniforms (<c>float</c> and <c>vec4</c> uniforms whose names start
/// with '_'). A source that does not compile gives none, and the renderer draws with the default program. Main thread.
/// </summary>
internal sealed partial class GpuShader : IDisposable
{
    private bool _disposed;

    private GpuShader(RlShader program, Uniform[] uniforms)
    {
        Program = program;
        Uniforms = uniforms;
    }

    public RlShader Program { get; }

    /// <summary>The material uniforms of the program, each set from the material on every bind.</summary>
    public Uniform[] Uniforms { get; }

    /// <summary>Compiles <paramref name="shader"/>; none (with a warning) when its source does not compile.</summary>
    public static unsafe GpuShader? Compile(Vexa.Engine.Shader shader)
    {
        RlShader program;
        var source = System.Text.Encoding.UTF8.GetBytes(shader.Source + "\0");
        fixed (byte* fs = source) program = RL.LoadShaderFromMemory(null, (sbyte*)fs);
        // Raylib answers a failed compile with its default program.
        if (!RL.IsShaderValid(program) || program.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
        {
            EngineLog.LogWarning("Shader " + shader.Name + " does not compile; its materials draw with the default shader.");
            return null;
        }
        var uniforms = new List<Uniform>();
        foreach (var (name, isColor) in MaterialUniforms(shader.Source))
        {
            var location = RL.GetShaderLocation(program, name);
            if (location >= 0) uniforms.Add(new Uniform(name, location, isColor));
        }
        return new GpuShader(program, [.. uniforms]);
    }

    /// <summary>The material uniforms a source declares: <c>float</c> and <c>vec4</c> uniforms named from '_', outside comments.</summary>
    internal static List<(string Name, bool IsColor)> MaterialUniforms(string source)
    {
        var found = new List<(string, bool)>();
        foreach (Match declaration in UniformDeclaration().Matches(Comment().Replace(source, " ")))
        {
            var isColor = declaration.Groups[1].Value == "vec4";
            foreach (var part in declaration.Groups[2].Value.Split(','))
            {
                var name = part.Trim();
                if (name.StartsWith('_')) found.Add((name, isColor));
            }
        }
        return found;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (RL.IsWindowReady()) RL.UnloadShader(Program);
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(float|vec4)\s+(\w+(?:\s*,\s*\w+)*)\s*;")]
    private static partial Regex UniformDeclaration();

    [GeneratedRegex(@"/\*.*?\*/|//[^\n]*", RegexOptions.Singleline)]
    private static partial Regex Comment();

    /// <summary>A material uniform: its name, location, and whether it is a colour (vec4) or a float.</summary>
    public readonly record struct Uniform(string Name, int Location, bool IsColor);
}
