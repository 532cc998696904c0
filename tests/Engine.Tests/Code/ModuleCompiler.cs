/*
 * Turns C# source text into assembly bytes in memory with Roslyn, so tests can load real modules
 * without keeping built binaries. A test takes a name from UniqueName, passes it to Compile, and
 * may hand the image of one result to the next call as a reference. Nothing is written to disk or
 * loaded here; that is left to the caller.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Vexa.Engine.Tests.Code;

/// <summary>Compiles a small code module at test time, returning its image and portable symbols.</summary>
internal static class ModuleCompiler
{
    /// <summary>
    /// The runtime lists its own assemblies in this setting as one string of paths. Two are enough
    /// for the fixtures, so a fixture that uses types from other assemblies, such as System.Linq,
    /// needs the filter widened.
    /// </summary>
    private static readonly MetadataReference[] s_runtime =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Private.CoreLib.dll" or "System.Runtime.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray();

    /// <summary>A module name no earlier test has loaded into the process.</summary>
    public static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N");

    public static (byte[] Image, byte[] Symbols) Compile(string name, string source, params byte[][] references)
    {
        // The path ends up in the symbols and so in stack traces. The encoding is required: Roslyn
        // reports an error when it emits debug information for source text that has none.
        var tree = CSharpSyntaxTree.ParseText(source, path: name + ".cs", encoding: Encoding.UTF8);
        var compilation = CSharpCompilation.Create(
            name,
            [tree],
            [.. s_runtime, .. references.Select(r => MetadataReference.CreateFromImage(r))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        // Emit reports failure through its result and does not throw, so without this check a
        // broken fixture would surface later as a bad image.
        if (!result.Success) throw new InvalidOperationException("Fixture module does not compile:\n" + string.Join("\n", result.Diagnostics));
        return (image.ToArray(), symbols.ToArray());
    }
}
