using System.Buffers;

namespace Vexa.Engine;

/// <summary>
/// An open bundle file: a zip archive that starts a given number of bytes into the file (after its head),
/// read in place. Opening reads only the archive's directory; each asset is read and decoded when first loaded,
/// then kept until the bundle is unloaded, so loading it again gives the same object. Entries are named
/// "file name.kind" (docs/assets.md); names match ignoring case. Main thread.
/// </summary>
public sealed class AssetBundle : Object
{
    /// <summary>The suffix of bundle files; a bundle's name is its file name without it.</summary>
    public const string FileSuffix = ".vbundle";

    private readonly AssetSystem _system;
    private readonly BundleArchive _archive;
    private readonly BundleIndex _index;
    // Rented (a bundle of many small assets is opened and closed often); entries past the index's count are unused.
    private Loaded[] _loaded;
    // Entries being decoded now, innermost last (decoding nests only as deep as references between assets):
    // a reference back to one of them would recurse forever.
    private int[] _decoding = new int[4];
    private int _decodingDepth;
    private int _templatesLoaded;
    private bool _unloaded;
    private bool _closed;

    private AssetBundle(AssetSystem system, string path, ulong offset, BundleArchive archive)
    {
        _system = system;
        _archive = archive;
        _index = archive.Index;
        _loaded = ArrayPool<Loaded>.Shared.Rent(_index.Count);
        FilePath = path;
        Offset = offset;
        Name = NameOf(path);
        system.AddBundle(this);
    }

    /// <summary>The file this bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>Where the archive starts in the file.</summary>
    public ulong Offset { get; }

    /// <summary>
    /// Opens the bundle in <paramref name="path"/> whose archive starts <paramref name="offset"/> bytes into the file
    /// (a "://" address is read through <see cref="PackageFile"/>). A missing, truncated or damaged file, or a
    /// wrong offset, gives null and one warning, never an exception.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var system = AssetSystem.Current;
        try
        {
            if (offset > long.MaxValue) return Fail(path, offset, "the offset is too large");
            BundleArchive archive;
            if (PackageFile.IsPackagePath(path))
            {
                var bytes = PackageFile.ReadAllBytes(path);
                if (bytes == null) return Fail(path, offset, "the file does not exist");
                if ((long)offset >= bytes.Length) return Fail(path, offset, "the file holds only " + bytes.Length + " bytes");
                archive = BundleArchive.Open(bytes, (long)offset, path);
            }
            else
            {
                if (!File.Exists(path)) return Fail(path, offset, "the file does not exist");
                // Sharing delete lets the hot update replace a file that is open.
                var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
                var length = RandomAccess.GetLength(file);
                if ((long)offset >= length)
                {
                    file.Dispose();
                    return Fail(path, offset, "the file holds only " + length + " bytes");
                }
                archive = BundleArchive.Open(file, (long)offset, length, path);
            }
            return new AssetBundle(system, path, offset, archive);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(path, offset, e.Message);
        }
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => [.. AssetSystem.Current.OpenBundles];

    /// <summary>
    /// The asset named <paramref name="name"/> of the kind <paramref name="type"/> asks for, or null when the bundle
    /// has none (or its data is damaged, which is logged). <see cref="Object"/> asks for any kind; a data asset type
    /// for a data asset of that type; a component type for a template, giving that component of its root. Names
    /// match ignoring the case of ASCII letters.
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Object).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " is not an engine object type.", nameof(type));
        ThrowIfUnloaded();
        AssetKind? kind = null;
        if (type != typeof(Object) && (kind = AssetKind.ForType(type)) == null) return null;
        var asset = LoadOfKind(name, kind);
        if (kind == null) return asset;
        if (asset is GameObject template && typeof(Component).IsAssignableFrom(type)) return template.GetComponent(type);
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <inheritdoc cref="LoadAsset(string, Type)"/>
    public T? LoadAsset<T>(string name) where T : Object
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        // The kind of T is worked out once per type, not on every call: bundles are read by the thousand.
        if (!KindOf<T>.Storable) return null;
        var asset = LoadOfKind(name, KindOf<T>.Kind);
        if (asset is T wanted) return wanted;
        return asset is GameObject template && KindOf<T>.IsComponent ? template.GetComponent(typeof(T)) as T : null;
    }

    /// <summary>Whether the bundle holds an asset or scene of that name, of any kind.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        return _index.Find(name, null) >= 0 || _index.Find(name, AssetKind.Scene) >= 0;
    }

    /// <summary>The file names of the assets the bundle holds (scenes excluded), each once.</summary>
    public string[] GetAllAssetNames() => Names(scenes: false);

    /// <summary>The names of the scenes the bundle holds.</summary>
    public string[] GetAllSceneNames() => Names(scenes: true);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed
    /// (copies made from its templates are not); without, they stay usable and live as long as they are
    /// referenced. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        _system.RemoveBundle(this);
        if (unloadAllLoadedObjects)
        {
            // Templates first: their components may still refer to the assets destroyed next.
            for (var o = 0; _templatesLoaded > 0 && o < _loaded.Length; o++)
            {
                if (_loaded[o].Asset is GameObject template) DestroyImmediate(template);
            }
            foreach (var loaded in _loaded) DestroyImmediate(loaded.Asset);
        }
        else
        {
            // Textures still undecoded read their images from the file: they take them before it closes.
            foreach (var loaded in _loaded)
            {
                if (loaded.Asset is Texture2D texture) texture.DetachFromBundle();
            }
        }
        var rented = _loaded;
        _loaded = [];
        if (rented.Length > 0) ArrayPool<Loaded>.Shared.Return(rented, clearArray: true);
        CloseFile();
        MarkDestroyed();
    }

    internal override void DestroyNow() => Unload(false);

    /// <summary>The stored bytes of the scene called <paramref name="name"/>, with the scene's name as stored; null when absent or damaged.</summary>
    internal byte[]? ReadScene(string name, out string sceneName)
    {
        sceneName = name;
        var ordinal = _unloaded ? -1 : _index.Find(name, AssetKind.Scene);
        if (ordinal < 0) return null;
        sceneName = _index.NameOf(ordinal);
        return ReadPayload(ordinal, sceneName);
    }

    internal bool HasScene(string name) => !_unloaded && _index.Find(name, AssetKind.Scene) >= 0;

    /// <summary>How <paramref name="asset"/>, loaded from this bundle, is named in references; false when it was not loaded from here.</summary>
    internal bool TryNameOf(Object asset, out AssetReference reference)
    {
        var target = asset is Component c ? c.GameObject : asset;
        for (var o = 0; o < _loaded.Length; o++)
        {
            if (!ReferenceEquals(_loaded[o].Asset, target)) continue;
            reference = new AssetReference(_index.KindOf(o).Name, _index.NameOf(o), Name);
            return true;
        }
        reference = default;
        return false;
    }

    /// <summary>Closes the file without touching the loaded assets (the bundle's host is being replaced).</summary>
    internal void CloseFile()
    {
        _closed = true;
        _archive.Dispose();
    }

    private static string NameOf(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        var file = path[(slash + 1)..];
        return file.EndsWith(FileSuffix, StringComparison.OrdinalIgnoreCase) ? file[..^FileSuffix.Length] : Path.GetFileNameWithoutExtension(file);
    }

    private static AssetBundle? Fail(string path, ulong offset, string reason)
    {
        EngineLog.LogWarning("AssetBundle: cannot open " + path + " at offset " + offset + ": " + reason);
        return null;
    }

    /// <summary>The stored bytes of entry <paramref name="entry"/> (called <paramref name="name"/>), read now; null once the bundle is closed or when they cannot be read (logged).</summary>
    internal byte[]? ReadEntry(int entry, string name) => _closed ? null : ReadPayload(entry, name);

    /// <summary>The asset of <paramref name="kind"/> stored under the same name as entry <paramref name="entry"/>, which is called <paramref name="name"/>.</summary>
    internal Object? LoadBeside(int entry, string name, AssetKind kind)
    {
        var ordinal = _index.FindBeside(entry, kind);
        return ordinal < 0 ? null : Load(ordinal, name);
    }

    private Object? LoadOfKind(string name, AssetKind? kind)
    {
        var ordinal = _index.Find(name, kind);
        return ordinal < 0 ? null : Load(ordinal, name);
    }

    private Object? Load(int ordinal, string asked)
    {
        if (_loaded[ordinal].Asset is { IsAlive: true } loaded) return loaded;
        var kind = _index.KindOf(ordinal);
        var name = _index.NameOf(ordinal, asked);
        for (var d = 0; d < _decodingDepth; d++)
        {
            if (_decoding[d] != ordinal) continue;
            EngineLog.LogWarning(Describe(kind, name) + ": it refers to itself while it loads; the reference stays empty.");
            return null;
        }
        if (_decodingDepth == _decoding.Length) Array.Resize(ref _decoding, _decoding.Length * 2);
        _decoding[_decodingDepth++] = ordinal;
        Object? asset;
        try
        {
            asset = Decode(ordinal, kind, name);
        }
        finally
        {
            _decodingDepth--;
        }
        if (asset == null) return null;
        if (asset is GameObject) _templatesLoaded++;
        else asset.Name = name;
        _loaded[ordinal].Asset = asset;
        return asset;
    }

    private Object? Decode(int ordinal, AssetKind kind, string name)
    {
        var load = new AssetLoad(this, name, [], ordinal);
        var location = _index.LocationOf(ordinal);
        ReadOnlySpan<byte> inPlace = default;
        var whole = false;
        byte[]? payload = null;
        try
        {
            // Sprite records and image headers are read where they lie: no array of their own.
            if (!kind.DecodesInPlace || !_archive.TryView(location, name, out inPlace, out whole)) payload = _archive.Read(location, name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.LogWarning(Describe(kind, name) + ": its stored data cannot be read, the file is damaged (" + e.Message + ").");
            return null;
        }
        try
        {
            return payload == null ? kind.DecodeInPlace(load, inPlace, whole) : kind.Decode(load with { Payload = payload });
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            EngineLog.LogWarning(Describe(kind, name) + ": the data is damaged (" + e.Message + ").");
            return null;
        }
    }

    private byte[]? ReadPayload(int ordinal, string name)
    {
        try
        {
            return _archive.Read(_index.LocationOf(ordinal), name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.LogWarning(Describe(_index.KindOf(ordinal), name) + ": its stored data cannot be read, the file is damaged (" + e.Message + ").");
            return null;
        }
    }

    private string[] Names(bool scenes)
    {
        ThrowIfUnloaded();
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var o = 0; o < _index.Count; o++)
        {
            if (_index.KindOf(o).IsScene != scenes) continue;
            var name = _index.NameOf(o);
            if (seen.Add(name)) names.Add(name);
        }
        return [.. names];
    }

    private string Describe(AssetKind kind, string name) => kind.DisplayName + " " + name + " of bundle " + Name + " (" + FilePath + ")";

    private void ThrowIfUnloaded()
    {
        if (_unloaded) throw new InvalidOperationException("The bundle " + Name + " has been unloaded.");
    }

    private static class KindOf<T> where T : Object
    {
        public static readonly AssetKind? Kind = typeof(T) == typeof(Object) ? null : AssetKind.ForType(typeof(T));
        public static readonly bool Storable = typeof(T) == typeof(Object) || Kind != null;
        public static readonly bool IsComponent = typeof(Component).IsAssignableFrom(typeof(T));
    }

    // A struct, so that storing an asset needs no covariant array check.
    private struct Loaded
    {
        public Object? Asset;
    }
}
