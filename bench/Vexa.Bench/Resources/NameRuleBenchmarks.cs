/*
 * Times the steps that turn a resource name into a bundle name or path, first singly and then
 * chained as a lookup would use them. Setup fills the static manifest table and a plain dictionary
 * with the same 1001 entries, so that their lookups compare like with like. Each benchmark returns
 * a length or a character taken from its result, which keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Res;

namespace Vexa.Bench.Resources;

/// <summary>
/// Resource name rules and table lookups by a name buffer, beside the physical limit of the same work (a span
/// copy of the name's characters) and a plain string-keyed dictionary lookup of the lowered key already built.
/// Every measure besides the string-lowering reference must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class NameRuleBenchmarks
{
    private const string Name = "UI/Icons/Gold";
    /// <summary>
    /// Must stay equal to the lowered form of the name above, or the lookups miss and the
    /// benchmarks time the wrong path.
    /// </summary>
    private const string LowerName = "ui/icons/gold";

    private readonly char[] _copy = new char[VxResData.MaxNameLength];
    /// <summary>
    /// Ordinal comparison is case-sensitive, so only a lowered key hits.
    /// </summary>
    private readonly Dictionary<string, string> _plain = new(StringComparer.Ordinal);
    private string _dir = "";
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vexa-bench-" + Guid.NewGuid().ToString("N"));
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        // The filler entries give the tables a realistic load; the one key that the hits look for
        // is added after them.
        for (var i = 0; i < 1000; i++)
        {
            VxResData.AssetBundleNameDict.Add("ui/other/asset" + i, "o/ui/other");
            _plain.Add("ui/other/asset" + i, "o/ui/other");
        }
        VxResData.AssetBundleNameDict.Add(LowerName, "o/ui/coins");
        _plain.Add(LowerName, "o/ui/coins");
        VxResData.TypePackNumDict.Add(ResTypeEnum.Texture2D, 10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before its data directory is deleted, and is null if setup failed before
        // creating it.
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "span copy of the 13 characters")]
    public int SpanCopy()
    {
        Name.AsSpan().CopyTo(_copy);
        // Index 12 is the last of the 13 characters copied.
        return _copy[12];
    }

    [Benchmark(Description = "lower the name into its buffer")]
    public int LowerAssetName() => VxResData.GetToLowerAssetName(Name).Length;

    [Benchmark(Description = "plain dictionary lookup, lowered string key")]
    public int PlainDictionary() => _plain.TryGetValue(LowerName, out var bundle) ? bundle.Length : 0;

    [Benchmark(Description = "manifest lookup by a view of the lowered name")]
    public int ViewLookup() => VxResData.AssetBundleNameDict.TryGetValue(LowerName.AsSpan(), out var bundle) ? bundle.Length : 0;

    [Benchmark(Description = "lower + manifest lookup by buffer + fix")]
    public int ManifestLookup()
    {
        var name = VxResData.GetToLowerAssetName(Name);
        return VxResData.AssetBundleNameDict.TryGetValue(name, out var bundle) ? VxResData.GetFixBundleName(bundle).Length : 0;
    }

    /// <summary>
    /// Follows the path of a name in neither table, where the bundle is chosen by resource type and
    /// name hash.
    /// </summary>
    [Benchmark(Description = "lower + two misses + type pack of 10 + fix")]
    public int TypePackChoice()
    {
        var name = VxResData.GetToLowerAssetName("UI/Icons/Silver");
        // Setup adds no entry for this name, so both lookups run; a result of -1 would show that
        // the fallback was not measured.
        if (VxResData.SpriteBundleNameDict.ContainsKey(name) || VxResData.AssetBundleNameDict.ContainsKey(name)) return -1;
        var packs = VxResData.TypePackNumDict[ResTypeEnum.Texture2D];
        var kind = VxResData.GetToLowerTypeName(VxResData.Enum2TypeName(ResTypeEnum.Texture2D));
        // The remainder lies within 9 of zero, and adding the 10 packs keeps the number positive:
        // a hash of 27 gives 7 + 10 = 17.
        return VxResData.GetFixBundleName(VxResData.GetTypeBundleName(kind, VxResData.GetHashCode(name) % packs + packs)).Length;
    }

    [Benchmark(Description = "lower + folder bundle + fix + file name + write path")]
    public int FolderBundleAndPath()
    {
        // One lowered name serves both results, the bundle's write path and the asset's file name.
        var name = VxResData.GetToLowerAssetName(Name);
        var bundle = VxResData.GetFixBundleName(VxResData.GetAssetPathBundleName(name));
        return VxResData.GetWritePath(bundle).Length + VxResData.GetAssetFile(name).Length;
    }

    /// <summary>
    /// The name has capitals, so each call allocates a lowered string, the cost that the buffer
    /// versions are compared with.
    /// </summary>
    [Benchmark(Description = "reference: string.ToLowerInvariant + plain lookup")]
    public int StringLowerAndLookup() => _plain.TryGetValue(Name.ToLowerInvariant(), out var bundle) ? bundle.Length : 0;
}
