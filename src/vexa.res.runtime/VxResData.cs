using Vexa.Engine;

namespace Vexa.Res;

/// <summary>
/// The resource system's constants, switches and shared tables, and every naming rule: how an asset name
/// becomes the name of the bundle that holds it, that bundle's file paths and the byte offset of its data.
/// The rules write into reusable buffers and return a view of the buffer written, valid until the next rule
/// that writes the same buffer; a caller that keeps a name stores a copy. The tables are keyed by lower-case
/// names and are looked up with such views through <see cref="NoGcLookup"/>, allocation-free.
/// Main thread only: the buffers and tables are shared and unguarded.
/// </summary>
public static partial class VxResData
{
    /// <summary>The bundle of all shaders: opened at initialisation and never closed by the unused-bundle sweep.</summary>
    public const string ShaderBundleName = "d_shader";

    /// <summary>The file suffix of every bundle file.</summary>
    public const string BundleSuffix = ".vbundle";

    /// <summary>Prefix of a scene bundle name.</summary>
    public const string ScenePrefix = "s_";

    /// <summary>Prefix of a template object's own bundle name.</summary>
    public const string PrefabPrefix = "p/";

    /// <summary>Prefix of a folder-derived bundle name.</summary>
    public const string OnePrefix = "o/";

    /// <summary>The bundle of the assets whose name holds no folder.</summary>
    public const string ResAbName = "o/resourcesab";

    /// <summary>The bundle, and the data asset inside it, that holds the bundle manifest.</summary>
    public const string ManifestBundleName = "resloadmanifest";

    /// <summary>Capacity in characters of each name buffer, and the room for the bundle name in each path buffer.</summary>
    public const int MaxNameLength = 100;

    /// <summary>The declared limit for asset names, leaving room for the prefixes and suffixes the rules add.</summary>
    public const int MaxAssetNameLength = 80;

    private const string AssetBundleDirPart = "/" + VxPath.AssetBundlePath + "/";

    /// <summary>Whether bundle files carry a head of bytes before the bundle data (see <see cref="GetHeadOffset"/>).</summary>
    public static bool UsingEncrypt { get; set; } = true;

    /// <summary>Whether every '/' of a bundle name becomes '_' before the name is used as a table key or file name.</summary>
    public static bool BundleNameFix { get; set; } = true;

    /// <summary>Bundles opened from disk since the start of the current frame; the loader resets it every frame.</summary>
    public static int BundleLoadCount { get; set; }

    /// <summary>Frames to wait after an unload request before the unused-bundle sweep runs.</summary>
    public static int DoUnloadFrameCount { get; set; } = 3000;

    /// <summary>Asset name → bundle name, from the manifest.</summary>
    public static Dictionary<string, string> AssetBundleNameDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Sprite asset name → bundle name, from the manifest.</summary>
    public static Dictionary<string, string> SpriteBundleNameDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Template object asset name → the bundles it depends on, from the manifest.</summary>
    public static Dictionary<string, string[]> GameObjectDepsDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset name or scene bundle name → the bundles it depends on, from the manifest.</summary>
    public static Dictionary<string, string[]> AssetDepsDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Resource kind → the number of bundles the kind is spread over (its pack count), from the manifest.</summary>
    public static Dictionary<ResTypeEnum, int> TypePackNumDict { get; } = [];

    /// <summary>Bundle name → open bundle.</summary>
    public static Dictionary<string, AssetBundle?> CachedBundle { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset name (or scene bundle name) → the loaded asset's entry.</summary>
    public static Dictionary<string, AssetResInfo> CachedAsset { get; } = new(StringComparer.Ordinal);

    /// <summary>Template asset name → the loaded template, or null as the marker of a template instantiated straight from its bundle.</summary>
    public static Dictionary<string, GameObject?> CachedGameObject { get; } = new(StringComparer.Ordinal);

    /// <summary>Scene name → the dependency bundles still to open.</summary>
    public static Dictionary<string, List<string>> BundleRequestDict { get; } = new(StringComparer.Ordinal);

    // The caches are read on every request: their span lookups are made once instead of per call.
    internal static readonly Dictionary<string, AssetBundle?>.AlternateLookup<ReadOnlySpan<char>> CachedBundleLookup = CachedBundle.GetAlternateLookup<ReadOnlySpan<char>>();
    /// <summary>Changes whenever a cache entry, a bundle or the manifest goes, so that answers remembered by name are asked again.</summary>
    internal static int CacheGeneration;

    internal static readonly Dictionary<string, AssetResInfo>.AlternateLookup<ReadOnlySpan<char>> CachedAssetLookup = CachedAsset.GetAlternateLookup<ReadOnlySpan<char>>();
    internal static readonly Dictionary<string, GameObject?>.AlternateLookup<ReadOnlySpan<char>> CachedGameObjectLookup = CachedGameObject.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The buffer of lower-cased asset names.</summary>
    public static NoGcString NoGcAssetName { get; } = new(MaxNameLength);

    /// <summary>The buffer of bundle names.</summary>
    public static NoGcString NoGcBundleName { get; } = new(MaxNameLength);

    /// <summary>The buffer of asset file names, and of the digits the rules append.</summary>
    public static NoGcString NoGcAssetFile { get; } = new(MaxNameLength);

    /// <summary>Back to the state of first use, path buffers included; test fixtures call it between engine hosts.</summary>
    internal static void ResetState()
    {
        UsingEncrypt = true;
        BundleNameFix = true;
        BundleLoadCount = 0;
        DoUnloadFrameCount = 3000;
        AssetBundleNameDict.Clear();
        SpriteBundleNameDict.Clear();
        GameObjectDepsDict.Clear();
        AssetDepsDict.Clear();
        TypePackNumDict.Clear();
        CachedBundle.Clear();
        CachedAsset.Clear();
        CachedGameObject.Clear();
        BundleRequestDict.Clear();
        CacheGeneration++;
        _writePath = null;
        _readPath = null;
    }
}
