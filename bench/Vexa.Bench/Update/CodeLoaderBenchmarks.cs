using System.Linq.Expressions;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.Update;

namespace Vexa.Bench.Update;

/// <summary>
/// Creating an object of the game module and calling one of its methods by name through each code loader, beside
/// the same two steps through delegates bound once (the constructor and the method). Each case sets up only what it
/// uses, since the module can be loaded into a process (and into its interpreter domain) only once.
/// </summary>
[MemoryDiagnoser]
public class CodeLoaderBenchmarks
{
    private const string Worker = "Bench.Worker";
    private const string Source = "namespace Bench { public class Worker { public int Count; public void Work() => Count++; } }";

    private string _dir = "";
    private EngineHost? _host;
    private ICodeLoader? _loader;
    private Func<object>? _create;
    private Action<object>? _work;

    [GlobalSetup(Target = nameof(DelegatesBoundOnce))]
    public void SetupDelegates()
    {
        var type = CodeRuntime.LoadModule(Compile()).FindType(Worker)!;
        // Compiled once: a constructor call and a method call as direct as the runtime allows for a type known only at run time.
        _create = Expression.Lambda<Func<object>>(Expression.New(type.GetConstructor(Type.EmptyTypes)!)).Compile();
        var instance = Expression.Parameter(typeof(object));
        _work = Expression.Lambda<Action<object>>(Expression.Call(Expression.Convert(instance, type), type.GetMethod("Work")!), instance).Compile();
    }

    [GlobalSetup(Target = nameof(InterpretedLoader))]
    public void SetupInterpreted()
    {
        ShipModule();
        _loader = new InterpretedCodeLoader();
    }

    [GlobalSetup(Target = nameof(ReflectionLoader))]
    public void SetupReflection()
    {
        ShipModule();
        _loader = new ReflectionCodeLoader();
    }

    [GlobalSetup(Target = nameof(NoneLoader))]
    public void SetupNone()
    {
        CodeRuntime.LoadModule(Compile());
        _loader = new NoneCodeLoader();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_dir.Length > 0) Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public object DelegatesBoundOnce()
    {
        var worker = _create!();
        _work!(worker);
        return worker;
    }

    [Benchmark]
    public object InterpretedLoader() => CreateAndCall();

    [Benchmark]
    public object ReflectionLoader() => CreateAndCall();

    [Benchmark]
    public object NoneLoader() => CreateAndCall();

    private object CreateAndCall()
    {
        var worker = _loader!.CreateInstance(Worker);
        _loader.Invoke(worker, "Work", null);
        return worker;
    }

    // The loaders that read the module through the resource facade need a host whose shipped data holds it.
    private void ShipModule()
    {
        _dir = Directory.CreateTempSubdirectory("vexa-bench-loader-").FullName;
        var bundles = Directory.CreateDirectory(Path.Combine(_dir, "AssetBundle")).FullName;
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        var manifest = ScriptableObject.CreateInstance<VxResManifest>();
        manifest.AssetBundleNameInfo = ["__scripts", "__scripts"];
        Ship(bundles, VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, manifest));
        Ship(bundles, VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
        Ship(bundles, "__scripts", w => w.Add("__Scripts", new TextAsset(Compile())));
    }

    private static void Ship(string dir, string bundle, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundle);
        add(writer);
        writer.WriteTo(Path.Combine(dir, bundle + AssetBundle.FileSuffix), new byte[VxResData.GetHeadOffset(bundle)]);
    }

    private static byte[] Compile()
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Private.CoreLib.dll" or "System.Runtime.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("__Scripts", [CSharpSyntaxTree.ParseText(Source, encoding: Encoding.UTF8)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var image = new MemoryStream();
        if (!compilation.Emit(image).Success) throw new InvalidOperationException("The bench module does not compile.");
        return image.ToArray();
    }
}
