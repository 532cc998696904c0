namespace Vexa.Engine;

/// <summary>
/// The built-in resources: asset files shipped with the application in the folder "Resources" of the shipped
/// data directory, loaded by name without extension ("Login/background" is "Resources/Login/background.png").
/// Files are recognised by extension (docs/assets.md); an image serves as a texture and as a sprite of the
/// whole image with its pivot at the centre. Also releases assets nothing references any more. Main thread.
/// </summary>
public static class Resources
{
    /// <summary>The folder of the shipped data directory that holds the built-in resources.</summary>
    public const string FolderName = "Resources";

    private static readonly (AssetKind Kind, string[] Extensions)[] s_files =
    [
        (AssetKind.Texture2D, [".png", ".jpg", ".jpeg"]),
        (AssetKind.Sprite, [".png", ".jpg", ".jpeg"]),
        (AssetKind.TextAsset, [".txt", ".bytes", ".json", ".xml", ".csv"]),
        (AssetKind.AudioClip, [".ogg", ".wav"]),
        (AssetKind.Font, [".ttf", ".otf"]),
        (AssetKind.Shader, [".shader"]),
        (AssetKind.Material, [".mat"]),
        (AssetKind.Mesh, [".mesh"]),
        (AssetKind.ScriptableObject, [".asset"]),
        (AssetKind.GameObject, [".prefab"]),
    ];

    public static T? Load<T>(string name) where T : Object => (T?)Load(name, typeof(T));

    /// <summary>
    /// The built-in resource called <paramref name="name"/> of the kind <paramref name="type"/> asks for
    /// (<see cref="Object"/>: any kind), or null when there is none. A resource stays the same object while
    /// anything references it.
    /// </summary>
    public static Object? Load(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Object).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " is not an engine object type.", nameof(type));
        var cache = AssetSystem.Current.BuiltIn;
        if (cache.TryGetValue((type, name), out var weak) && weak.TryGetTarget(out var cached) && cached.IsAlive) return cached;
        var kind = type == typeof(Object) ? null : AssetKind.ForType(type);
        if (type != typeof(Object) && kind == null) return null;
        foreach (var (fileKind, extensions) in s_files)
        {
            if (kind != null && fileKind != kind) continue;
            foreach (var extension in extensions)
            {
                var bytes = ReadFile(name + extension);
                if (bytes == null) continue;
                var asset = fileKind == AssetKind.Sprite ? LoadSprite(name) : fileKind.Decode(new AssetLoad(null, LastSegment(name), bytes));
                if (asset is GameObject template && typeof(Component).IsAssignableFrom(type)) asset = template.GetComponent(type);
                if (asset == null || !type.IsInstanceOfType(asset)) return null;
                if (asset is not GameObject and not Component) asset.Name = LastSegment(name);
                cache[(type, name)] = new WeakReference<Object>(asset);
                return asset;
            }
        }
        return null;
    }

    /// <summary>
    /// Releases what nothing references any more: the backend objects (GPU textures, loaded sounds) of assets
    /// that were destroyed or are no longer reachable, and the built-in resources nothing holds. Assets of open
    /// bundles stay until their bundle is unloaded. Runs a full garbage collection, so call it at a pause.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        AssetSystem.Current.ReleaseUnused();
        return AsyncOperation.Done();
    }

    private static Sprite? LoadSprite(string name)
    {
        var texture = Load<Texture2D>(name);
        return texture == null ? null : Sprite.Create(texture);
    }

    private static byte[]? ReadFile(string relative)
    {
        var path = Application.ShippedDataPath.TrimEnd('/', '\\') + "/" + FolderName + "/" + relative;
        try
        {
            return PackageFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidDataException)
        {
            EngineLog.LogWarning("Resources: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    private static string LastSegment(string name) => name[(name.LastIndexOf('/') + 1)..];
}
