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
    private readonly Slot?[] _slots;
    private bool _unloaded;

    private AssetBundle(AssetSystem system, string path, ulong offset, BundleArchive archive, BundleIndex index)
    {
        _system = system;
        _archive = archive;
        _index = index;
        _slots = new Slot?[index.Count];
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
            var index = new BundleIndex();
            BundleArchive.EntryVisitor add = (name, in location, count) =>
            {
                if (!index.Add(name, location, count)) EngineLog.LogWarning("AssetBundle " + path + ": " + System.Text.Encoding.UTF8.GetString(name) + " is stored twice; the first is used.");
            };
            BundleArchive archive;
            if (PackageFile.IsPackagePath(path))
            {
                var bytes = PackageFile.ReadAllBytes(path);
                if (bytes == null) return Fail(path, offset, "the file does not exist");
                if ((long)offset >= bytes.Length) return Fail(path, offset, "the file holds only " + bytes.Length + " bytes");
                archive = BundleArchive.Open(bytes, (long)offset, add);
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
                archive = BundleArchive.Open(file, (long)offset, add);
            }
            return new AssetBundle(system, path, offset, archive, index);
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
        var ordinal = _index.Find(name, kind);
        if (ordinal < 0) return null;
        var asset = Load(ordinal, name);
        if (kind == null) return asset;
        if (asset is GameObject template && typeof(Component).IsAssignableFrom(type)) return template.GetComponent(type);
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <inheritdoc cref="LoadAsset(string, Type)"/>
    public T? LoadAsset<T>(string name) where T : Object => (T?)LoadAsset(name, typeof(T));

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
            foreach (var slot in _slots)
            {
                if (slot?.Loaded is GameObject template) DestroyImmediate(template);
            }
            foreach (var slot in _slots) DestroyImmediate(slot?.Loaded);
        }
        Array.Clear(_slots);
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
        for (var o = 0; o < _slots.Length; o++)
        {
            if (_slots[o] is not { } slot || !ReferenceEquals(slot.Loaded, target)) continue;
            reference = new AssetReference(_index.KindOf(o).Name, slot.Name, Name);
            return true;
        }
        reference = default;
        return false;
    }

    /// <summary>Closes the file without touching the loaded assets (the bundle's host is being replaced).</summary>
    internal void CloseFile() => _archive.Dispose();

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

    private Object? Load(int ordinal, string asked)
    {
        var slot = _slots[ordinal] ??= new Slot(_index.NameOf(ordinal, asked));
        if (slot.Loaded is { IsAlive: true } loaded) return loaded;
        var kind = _index.KindOf(ordinal);
        if (slot.Loading)
        {
            EngineLog.LogWarning(Describe(kind, slot.Name) + ": it refers to itself while it loads; the reference stays empty.");
            return null;
        }
        var payload = ReadPayload(ordinal, slot.Name);
        if (payload == null) return null;
        Object? asset;
        slot.Loading = true;
        try
        {
            asset = kind.Decode(new AssetLoad(this, slot.Name, payload));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            EngineLog.LogWarning(Describe(kind, slot.Name) + ": the data is damaged (" + e.Message + ").");
            asset = null;
        }
        finally
        {
            slot.Loading = false;
        }
        if (asset == null) return null;
        if (asset is not GameObject) asset.Name = slot.Name;
        slot.Loaded = asset;
        return asset;
    }

    private byte[]? ReadPayload(int ordinal, string name)
    {
        try
        {
            return _archive.Read(_index.LocationOf(ordinal), name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.LogWarning(Describe(_index.KindOf(ordinal), name) + ": its stored data cannot be read (" + e.Message + ").");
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

    private string Describe(AssetKind kind, string name) => kind.DisplayName + " " + name + " of bundle " + Name;

    private void ThrowIfUnloaded()
    {
        if (_unloaded) throw new InvalidOperationException("The bundle " + Name + " has been unloaded.");
    }

    /// <summary>What was loaded from one entry, made when the entry is first asked for.</summary>
    private sealed class Slot(string name)
    {
        public string Name { get; } = name;
        public Object? Loaded { get; set; }
        public bool Loading { get; set; }
    }
}
