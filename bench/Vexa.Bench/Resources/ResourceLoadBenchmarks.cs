using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Res;

namespace Vexa.Bench.Resources;

/// <summary>
/// <see cref="VXResources.Load{T}(string, bool)"/> of a cached sprite, from a name in the caller's case, beside a
/// plain dictionary lookup of the same key in the same run: once with the name as a literal at the call, as game
/// code mostly writes it, and once read from a field, so that nothing about the name is known when compiling.
/// Goal: 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBenchmarks
{
    private const string Name = "Flash/Flash_Vexa";

    private readonly Dictionary<string, Sprite> _plain = new(StringComparer.Ordinal);
    private string _dir = "";
    private string _name = "";
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { PersistentDataPath = Path.Combine(_dir, "persistent"), ShippedDataPath = _dir });
        Write(VxResData.ManifestBundleName, w => w.Add(VxResData.ManifestBundleName, ScriptableObject.CreateInstance<VxResManifest>()));
        Write(VxResData.ShaderBundleName, w => w.AddShader("ui_default", "void main() {}"));
        Write("o_flash", w =>
        {
            w.Add("flash_vexa", new Texture2D(2, 2));
            w.AddSprite("flash_vexa", "flash_vexa", null, new Vector2(0.5f, 0.5f));
        });
        var sprite = VXResources.Load<Sprite>(Name) ?? throw new InvalidOperationException("The benchmark sprite did not load.");
        for (var i = 0; i < 1000; i++) _plain.Add("flash/other" + i, sprite);
        _plain.Add(Name.ToLowerInvariant(), sprite);
        // An equal string of its own, not the literal.
        _name = new string(Name.AsSpan());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "plain dictionary lookup of the lowered key")]
    public Sprite? PlainDictionary() => _plain.TryGetValue("flash/flash_vexa", out var sprite) ? sprite : null;

    [Benchmark(Description = "VXResources.Load<Sprite> of a cached sprite")]
    public Sprite? CachedSprite() => VXResources.Load<Sprite>(Name);

    [Benchmark(Description = "VXResources.Load<Sprite> of a cached sprite, name from a field")]
    public Sprite? CachedSpriteByField() => VXResources.Load<Sprite>(_name);

    private void Write(string bundleName, Action<AssetBundleWriter> add)
    {
        var writer = new AssetBundleWriter(bundleName);
        add(writer);
        writer.WriteTo(Path.Combine(_dir, "AssetBundle", bundleName + ".vbundle"), Encoding.ASCII.GetBytes(bundleName + VxResData.BundleSuffix));
    }
}
