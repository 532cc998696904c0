using System.IO.Compression;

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
    private readonly ZipArchive _archive;
    private readonly Dictionary<string, Entry[]> _entries;
    private bool _unloaded;

    private AssetBundle(AssetSystem system, string path, ulong offset, ZipArchive archive, Dictionary<string, Entry[]> entries)
    {
        _system = system;
        _archive = archive;
        _entries = entries;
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
        Stream? stream = null;
        try
        {
            if (offset > long.MaxValue) return Fail(path, offset, "the offset is too large");
            if (PackageFile.IsPackagePath(path))
            {
                var bytes = PackageFile.ReadAllBytes(path);
                if (bytes == null) return Fail(path, offset, "the file does not exist");
                stream = new MemoryStream(bytes, writable: false);
            }
            else
            {
                if (!File.Exists(path)) return Fail(path, offset, "the file does not exist");
                // Sharing delete lets the hot update replace a file that is open.
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
            }
            var length = stream.Length;
            if ((long)offset >= length)
            {
                stream.Dispose();
                return Fail(path, offset, "the file holds only " + length + " bytes");
            }
            var archive = new ZipArchive(new OffsetStream(stream, (long)offset), ZipArchiveMode.Read, leaveOpen: false);
            Dictionary<string, Entry[]> entries;
            try
            {
                entries = Index(archive, path);
            }
            catch
            {
                archive.Dispose();
                throw;
            }
            return new AssetBundle(system, path, offset, archive, entries);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stream?.Dispose();
            return Fail(path, offset, e.Message);
        }
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => [.. AssetSystem.Current.OpenBundles];

    /// <summary>
    /// The asset named <paramref name="name"/> of the kind <paramref name="type"/> asks for, or null when the bundle
    /// has none (or its data is damaged, which is logged). <see cref="Object"/> asks for any kind; a data asset type
    /// for a data asset of that type; a component type for a template, giving that component of its root.
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Object).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " is not an engine object type.", nameof(type));
        ThrowIfUnloaded();
        if (!_entries.TryGetValue(name, out var entries)) return null;
        if (type == typeof(Object))
        {
            foreach (var entry in entries)
            {
                if (!entry.Kind.IsScene) return Load(entry);
            }
            return null;
        }
        var kind = AssetKind.ForType(type);
        foreach (var entry in entries)
        {
            if (entry.Kind != kind) continue;
            var asset = Load(entry);
            if (asset is GameObject template && typeof(Component).IsAssignableFrom(type)) return template.GetComponent(type);
            return type.IsInstanceOfType(asset) ? asset : null;
        }
        return null;
    }

    /// <inheritdoc cref="LoadAsset(string, Type)"/>
    public T? LoadAsset<T>(string name) where T : Object => (T?)LoadAsset(name, typeof(T));

    /// <summary>Whether the bundle holds an asset or scene of that name, of any kind.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        return _entries.ContainsKey(name);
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
        var loaded = new List<Object>();
        foreach (var entries in _entries.Values)
        {
            foreach (var entry in entries)
            {
                if (entry.Loaded is { IsAlive: true } asset) loaded.Add(asset);
                entry.Loaded = null;
            }
        }
        if (unloadAllLoadedObjects)
        {
            // Templates first: their components may still refer to the sprites and textures destroyed next.
            loaded.Sort(static (a, b) => Rank(a).CompareTo(Rank(b)));
            foreach (var asset in loaded) DestroyImmediate(asset);
        }
        CloseFile();
        MarkDestroyed();
    }

    internal override void DestroyNow() => Unload(false);

    /// <summary>The stored bytes of the scene called <paramref name="name"/>, with the scene's name as stored; null when absent or damaged.</summary>
    internal byte[]? ReadScene(string name, out string sceneName)
    {
        sceneName = name;
        if (_unloaded || !_entries.TryGetValue(name, out var entries)) return null;
        foreach (var entry in entries)
        {
            if (!entry.Kind.IsScene) continue;
            sceneName = entry.Name;
            return ReadPayload(entry);
        }
        return null;
    }

    internal bool HasScene(string name)
    {
        if (_unloaded || !_entries.TryGetValue(name, out var entries)) return false;
        foreach (var entry in entries)
        {
            if (entry.Kind.IsScene) return true;
        }
        return false;
    }

    /// <summary>How <paramref name="asset"/>, loaded from this bundle, is named in references; false when it was not loaded from here.</summary>
    internal bool TryNameOf(Object asset, out AssetReference reference)
    {
        var target = asset is Component c ? c.GameObject : asset;
        foreach (var entries in _entries.Values)
        {
            foreach (var entry in entries)
            {
                if (!ReferenceEquals(entry.Loaded, target)) continue;
                reference = new AssetReference(entry.Kind.Name, entry.Name, Name);
                return true;
            }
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

    private static Dictionary<string, Entry[]> Index(ZipArchive archive, string path)
    {
        var entries = new Dictionary<string, Entry[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var zip in archive.Entries)
        {
            var fullName = zip.FullName;
            var dot = fullName.LastIndexOf('.');
            if (dot <= 0 || fullName.Contains('/') || AssetKind.FromName(fullName[(dot + 1)..]) is not { } kind) continue;
            var entry = new Entry(fullName[..dot], kind, zip);
            if (!entries.TryGetValue(entry.Name, out var list))
            {
                entries.Add(entry.Name, [entry]);
                continue;
            }
            if (Array.Exists(list, e => e.Kind == kind))
            {
                EngineLog.LogWarning("AssetBundle " + path + ": " + fullName + " is stored twice; the first is used.");
                continue;
            }
            entries[entry.Name] = [.. list, entry];
        }
        return entries;
    }

    private static int Rank(Object asset) => asset switch
    {
        GameObject => 0,
        ScriptableObject or Material => 1,
        Sprite => 2,
        _ => 3,
    };

    private Object? Load(Entry entry)
    {
        if (entry.Loaded is { IsAlive: true } loaded) return loaded;
        var what = entry.Kind.DisplayName + " " + entry.Name + " of bundle " + Name;
        if (entry.Loading)
        {
            EngineLog.LogWarning(what + ": it refers to itself while it loads; the reference stays empty.");
            return null;
        }
        var payload = ReadPayload(entry);
        if (payload == null) return null;
        Object? asset;
        entry.Loading = true;
        try
        {
            asset = entry.Kind.Decode(new AssetLoad(this, entry.Name, payload));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            EngineLog.LogWarning(what + ": the data is damaged (" + e.Message + ").");
            asset = null;
        }
        finally
        {
            entry.Loading = false;
        }
        if (asset == null) return null;
        if (asset is not GameObject) asset.Name = entry.Name;
        entry.Loaded = asset;
        return asset;
    }

    private byte[]? ReadPayload(Entry entry)
    {
        try
        {
            var length = entry.Zip.Length;
            if (length > Array.MaxLength) throw new InvalidDataException("the entry is too large");
            var bytes = GC.AllocateUninitializedArray<byte>((int)length);
            using var stream = entry.Zip.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            EngineLog.LogWarning(entry.Kind.DisplayName + " " + entry.Name + " of bundle " + Name + ": its stored data cannot be read (" + e.Message + ").");
            return null;
        }
    }

    private string[] Names(bool scenes)
    {
        ThrowIfUnloaded();
        var names = new List<string>();
        foreach (var entries in _entries.Values)
        {
            if (Array.Exists(entries, e => e.Kind.IsScene == scenes)) names.Add(entries[0].Name);
        }
        return [.. names];
    }

    private void ThrowIfUnloaded()
    {
        if (_unloaded) throw new InvalidOperationException("The bundle " + Name + " has been unloaded.");
    }

    private sealed class Entry(string name, AssetKind kind, ZipArchiveEntry zip)
    {
        public string Name { get; } = name;
        public AssetKind Kind { get; } = kind;
        public ZipArchiveEntry Zip { get; } = zip;
        public Object? Loaded { get; set; }
        public bool Loading { get; set; }
    }
}
