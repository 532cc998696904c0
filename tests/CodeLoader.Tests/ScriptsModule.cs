/*
 * Compiles a small C# class into an assembly in memory and writes it, with a manifest and a shader
 * bundle, into a temporary shipped folder that an engine host serves. The constructor does all of
 * this, so tests can use Host and compare against Image at once. Disposing shuts down the host and
 * removes the folder.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.Update.Tests;

/// <summary>
/// The game module "__Scripts" compiled at test time, shipped as the text asset "__Scripts" in a bundle the manifest
/// names, under a host that stays for the test class. The module can be loaded into the process and into the
/// interpreter domain only once each, so one fixture serves every loader test.
/// </summary>
public sealed class ScriptsModule : IDisposable
{
    /// <summary>
    /// The tests rely on these names, visibilities and amounts. Reset and Secret are private, which
    /// tells the loaders' lookups apart; Secret adds 100, so a total shows which calls ran; Fail
    /// goes through Deeper to give a trace of two frames.
    /// </summary>
    public const string Source = """
        namespace Fixture
        {
            public class Counter
            {
                public static int Total;
                public string Name = "counter";
                public int Value;

                public void Add(int n) => Value += n;
                public void Fail() => Deeper();
                public static void Bump() => Total++;
                public static void BumpBy(int n) => Total += n;
                private void Reset() => Value = 0;
                private void Deeper() => throw new System.InvalidOperationException("boom in the module");
                private static void Secret() => Total += 100;
            }
        }
        """;

    public ScriptsModule()
    {
        Root = Directory.CreateTempSubdirectory("vexa-loaders-").FullName;
        var shipped = Directory.CreateDirectory(Path.Combine(Root, "shipped", "AssetBundle")).FullName;
        Host = new EngineHost(new EngineOptions { PersistentDataPath = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName, ShippedDataPath = Path.GetDirectoryName(shipped)! });
        Image = Compile(Source);
        Ship(shipped, "__scripts", w => w.Add("__Scripts", new TextAsset(Image)));
        var manifest = ScriptableObject.CreateInstance<VxResManifest>();
        manifest.AssetBundleNameInfo = ["__scripts", "__scripts"];
        Ship(shipped, VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, manifest));
        Ship(shipped, VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
    }

    public string Root { get; }
    public EngineHost Host { get; }
    public byte[] Image { get; }

    public void Dispose()
    {
        // The host is closed before its folder is deleted. A folder that cannot be removed is left
        // behind without failing the tests.
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The length of the zero-filled array depends on the bundle name, so the offset is asked for
    /// under the same name the file is written with.
    /// </summary>
    private static void Ship(string dir, string bundle, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundle);
        add(writer);
        writer.WriteTo(Path.Combine(dir, bundle + AssetBundle.FileSuffix), new byte[VxResData.GetHeadOffset(bundle)]);
    }

    private static byte[] Compile(string source)
    {
        // The runtime lists its own assemblies in this property. Only two are referenced, so a
        // type in Source that neither provides would need another name in this filter.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Private.CoreLib.dll" or "System.Runtime.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("__Scripts", [CSharpSyntaxTree.ParseText(source, encoding: Encoding.UTF8)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var image = new MemoryStream();
        // No symbol stream is passed, so the module's stack traces carry no file names or line
        // numbers, as the expected texts in the tests require.
        var result = compilation.Emit(image);
        if (!result.Success) throw new InvalidOperationException("The fixture module does not compile:\n" + string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }
}
