using Vexa.Engine;

namespace Vexa.Res;

/// <summary>
/// The resource system's constants, switches and shared tables, and every naming rule: how an asset name
/// becomes the name of the bundle that holds it, that bundle's file paths and the byte offset of its data.
/// The rules write into reusable buffers and return a view of the buffer written, valid until the next rule
/// that writes the same buffer; a caller that keeps a name stores a copy. The tables are keyed by lower-case
/// names and are looked up with such views through <see cref="NoGcLookup"/>, allocation-free. Tables,
/// buffers and switches are those of the current engine host, a new host starting from the first-use state;
/// the pure name rules also run outside any host (as in the bundle build), each on fresh buffers with the
/// default switches. Main thread only: a host's buffers and tables are unguarded.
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

    /// <summary>Whether bundle files carry a head of bytes before the bundle data (see <see cref="GetHeadOffset(ReadOnlySpan{char})"/>); set by default, and outside any host.</summary>
    public static bool UsingEncrypt
    {
        get => ResState.CurrentNames.UsingEncrypt;
        set => ResState.Current.Names.UsingEncrypt = value;
    }

    /// <summary>Whether every '/' of a bundle name becomes '_' before the name is used as a table key or file name; set by default, and outside any host.</summary>
    public static bool BundleNameFix
    {
        get => ResState.CurrentNames.BundleNameFix;
        set => ResState.Current.Names.BundleNameFix = value;
    }

    /// <summary>Bundles opened from disk since the start of the current frame, a scene dependency's asynchronous open counting when it starts; the loader resets it every frame.</summary>
    public static int BundleLoadCount
    {
        get => ResState.Current.BundleLoadCount;
        set => ResState.Current.BundleLoadCount = value;
    }

    /// <summary>Frames to wait after an unload request before the unused-bundle sweep runs.</summary>
    public static int DoUnloadFrameCount
    {
        get => ResState.Current.DoUnloadFrameCount;
        set => ResState.Current.DoUnloadFrameCount = value;
    }

    /// <summary>Asset name → bundle name, from the manifest.</summary>
    public static Dictionary<string, string> AssetBundleNameDict => ResState.Current.AssetBundleNameDict;

    /// <summary>Sprite asset name → bundle name, from the manifest.</summary>
    public static Dictionary<string, string> SpriteBundleNameDict => ResState.Current.SpriteBundleNameDict;

    /// <summary>Template object asset name → the bundles it depends on, from the manifest.</summary>
    public static Dictionary<string, string[]> GameObjectDepsDict => ResState.Current.GameObjectDepsDict;

    /// <summary>Asset name or scene bundle name → the bundles it depends on, from the manifest.</summary>
    public static Dictionary<string, string[]> AssetDepsDict => ResState.Current.AssetDepsDict;

    /// <summary>Resource kind → the number of bundles the kind is spread over (its pack count), from the manifest.</summary>
    public static Dictionary<ResTypeEnum, int> TypePackNumDict => ResState.Current.TypePackNumDict;

    /// <summary>Bundle name → open bundle.</summary>
    public static Dictionary<string, AssetBundle?> CachedBundle => ResState.Current.CachedBundle;

    /// <summary>Asset name (or scene bundle name) → the loaded asset's entry.</summary>
    public static Dictionary<string, AssetResInfo> CachedAsset => ResState.Current.CachedAsset;

    /// <summary>Template asset name → the loaded template, or null as the marker of a template instantiated straight from its bundle.</summary>
    public static Dictionary<string, GameObject?> CachedGameObject => ResState.Current.CachedGameObject;

    /// <summary>Scene name → the dependency bundles still to open.</summary>
    public static Dictionary<string, List<string>> BundleRequestDict => ResState.Current.BundleRequestDict;

    /// <summary>The buffer of lower-cased asset names; outside any host a fresh one each time.</summary>
    public static NoGcString NoGcAssetName => ResState.CurrentNames.AssetName;

    /// <summary>The buffer of bundle names; outside any host a fresh one each time.</summary>
    public static NoGcString NoGcBundleName => ResState.CurrentNames.BundleName;

    /// <summary>The buffer of asset file names, and of the digits the rules append; outside any host a fresh one each time.</summary>
    public static NoGcString NoGcAssetFile => ResState.CurrentNames.AssetFile;
}
