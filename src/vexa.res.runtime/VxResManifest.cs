using Vexa.Engine;

namespace Vexa.Res;

/// <summary>
/// The bundle manifest: a data asset "resloadmanifest" in the bundle of that name, written by the bundle build
/// step. It names the bundles of assets that do not follow the default naming rules, the bundles each asset
/// and scene depends on, and the pack count of each resource kind; <see cref="Init()"/> copies it into the
/// tables of <see cref="VxResData"/>. The six fields are stored in this order. Main thread.
/// </summary>
public class VxResManifest : ScriptableObject
{
    /// <summary>Flat pairs: asset name, bundle name, asset name, bundle name, …</summary>
    public string[] AssetBundleNameInfo = [];

    /// <summary>Flat pairs: sprite asset name, bundle name, …</summary>
    public string[] SpriteBundleNameInfo = [];

    /// <summary>Dependency lists of template objects, by their plain asset names.</summary>
    public ResDepInfo[] GameObjectDepsInfo = [];

    /// <summary>Dependency lists of other assets and of scene bundles (by fixed scene bundle name).</summary>
    public ResDepInfo[] AssetDepsInfo = [];

    /// <summary>Resource kinds as <see cref="ResTypeEnum"/> numbers.</summary>
    public int[] HashTypes = [];

    /// <summary>The pack count of the kind at the same index of <see cref="HashTypes"/>.</summary>
    public int[] HashParams = [];

    /// <summary>
    /// Adds the manifest's entries to the current host's <see cref="VxResData.AssetBundleNameDict"/>, <see cref="VxResData.SpriteBundleNameDict"/>,
    /// <see cref="VxResData.GameObjectDepsDict"/>, <see cref="VxResData.AssetDepsDict"/> and
    /// <see cref="VxResData.TypePackNumDict"/>, in that order; the dependency arrays are shared, not copied. The
    /// loader clears those tables first. A key already present, an odd-length pair array, more pack counts than
    /// kinds or a kind outside 1 to 15 throws <see cref="InvalidDataException"/> at that entry, leaving what
    /// was added before it.
    /// </summary>
    public void Init() => Init(ResState.Current);

    internal void Init(ResState s)
    {
        AddPairs(AssetBundleNameInfo, s.AssetBundleNameDict, nameof(AssetBundleNameInfo));
        AddPairs(SpriteBundleNameInfo, s.SpriteBundleNameDict, nameof(SpriteBundleNameInfo));
        AddDeps(GameObjectDepsInfo, s.GameObjectDepsDict, nameof(GameObjectDepsInfo));
        AddDeps(AssetDepsInfo, s.AssetDepsDict, nameof(AssetDepsInfo));

        var types = HashTypes ?? [];
        var counts = HashParams ?? [];
        for (var k = 0; k < counts.Length; k++)
        {
            if (k >= types.Length)
                throw Bad(nameof(HashParams) + " has " + counts.Length + " pack counts but " + nameof(HashTypes) + " only " + types.Length + " kinds");
            var kind = (ResTypeEnum)types[k];
            if (types[k] is < (int)ResTypeEnum.Default or > (int)ResTypeEnum.Flare)
                throw Bad(nameof(HashTypes) + "[" + k + "] is " + types[k] + ", not a resource kind (1 to 15)");
            if (!s.TypePackNumDict.TryAdd(kind, counts[k]))
                throw Bad(nameof(HashTypes) + " lists " + kind + " twice");
        }
    }

    private static void AddPairs(string[]? pairs, Dictionary<string, string> table, string field)
    {
        pairs ??= [];
        for (var i = 0; i < pairs.Length; i += 2)
        {
            if (i + 1 >= pairs.Length) throw Bad(field + " has an odd length: \"" + pairs[i] + "\" has no bundle name");
            var key = pairs[i] ?? throw Bad(field + "[" + i + "] is null");
            if (!table.TryAdd(key, pairs[i + 1] ?? throw Bad(field + "[" + (i + 1) + "] is null")))
                throw Bad(field + " names \"" + key + "\" twice");
        }
    }

    private static void AddDeps(ResDepInfo[]? records, Dictionary<string, string[]> table, string field)
    {
        records ??= [];
        for (var i = 0; i < records.Length; i++)
        {
            var record = records[i] ?? throw Bad(field + "[" + i + "] is null");
            var key = record.AssetName ?? throw Bad(field + "[" + i + "] has no asset name");
            if (!table.TryAdd(key, record.DepBundleNames ?? []))
                throw Bad(field + " names \"" + key + "\" twice");
        }
    }

    private static InvalidDataException Bad(string what) => new("Bad bundle manifest: " + what + ".");
}
