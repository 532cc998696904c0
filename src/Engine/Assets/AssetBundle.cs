using System.Buffers;

namespace Vexa.Engine;

/// <summary>
/// An open bundle file: a zip archive that starts a given number of bytes into the file (after its head),
/// read in place. Opening reads only the archive's directory; each asset is read and decoded when first loaded,
/// then kept until the bundle is unloaded, so loading it again gives the same object. Entries are named
/// "file name.kind" (docs/assets.md); names match ignoring case. The asynchronous forms read and decode on worker
/// threads and make the objects on the main thread at the start of a frame. Main thread.
/// </summary>
public sealed partial class AssetBundle : Object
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
    // Asynchronous loads in flight by entry, so that a second request for an entry joins the first.
    private Dictionary<int, AssetReadJob>? _reading;
    // The images of loaded textures and sprites, copied as they are loaded.
    private readonly EncodedImageCopies _images = new();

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
        var archive = OpenArchive(path, offset, static w => EngineLog.LogWarning(w), null, out var problem);
        if (archive == null)
        {
            WarnCannotOpen(path, offset, problem);
            return null;
        }
        var bundle = new AssetBundle(system, path, offset, archive);
        system.OpenedSynchronously(bundle);
        return bundle;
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
            _images.Release();
        }
        else
        {
            DetachTextures();
        }
        var rented = _loaded;
        _loaded = [];
        if (rented.Length > 0) ArrayPool<Loaded>.Shared.Return(rented, clearArray: true);
        CloseFile();
        MarkDestroyed();
    }

    internal override void DestroyNow() => Unload(false);

    /// <summary>
    /// Opens the archive of the bundle in <paramref name="path"/> at <paramref name="offset"/>; null when it cannot be
    /// opened, with <paramref name="problem"/> saying why. <paramref name="fileOpened"/> runs once the file is open
    /// (it may throw to cancel: the file is closed then). Any thread.
    /// </summary>
    internal static BundleArchive? OpenArchive(string path, ulong offset, Action<string> warn, Action? fileOpened, out string problem)
    {
        problem = "";
        try
        {
            if (offset > long.MaxValue)
            {
                problem = "the offset is too large";
                return null;
            }
            if (PackageFile.IsPackagePath(path))
            {
                var bytes = PackageFile.ReadAllBytes(path);
                if (bytes == null) problem = "the file does not exist";
                else if ((long)offset >= bytes.Length) problem = "the file holds only " + bytes.Length + " bytes";
                if (bytes == null || problem.Length > 0) return null;
                fileOpened?.Invoke();
                return BundleArchive.Open(bytes, (long)offset, path, warn);
            }
            if (!File.Exists(path))
            {
                problem = "the file does not exist";
                return null;
            }
            // Sharing delete lets the hot update replace a file that is open.
            var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
            long length;
            try
            {
                length = RandomAccess.GetLength(file);
                if ((long)offset < length) fileOpened?.Invoke();
            }
            catch
            {
                file.Dispose();
                throw;
            }
            if ((long)offset >= length)
            {
                file.Dispose();
                problem = "the file holds only " + length + " bytes";
                return null;
            }
            return BundleArchive.Open(file, (long)offset, length, path, warn);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    internal static void WarnCannotOpen(string path, ulong offset, string reason) =>
        EngineLog.LogWarning("AssetBundle: cannot open " + path + " at offset " + offset + ": " + reason);

    /// <summary>What a request for <paramref name="type"/> gets of <paramref name="asset"/>: a component type takes that component of a template's root.</summary>
    internal static Object? Fit(Object? asset, Type type)
    {
        if (asset == null || type == typeof(Object)) return asset;
        if (asset is GameObject template && typeof(Component).IsAssignableFrom(type)) return template.GetComponent(type);
        return type.IsInstanceOfType(asset) ? asset : null;
    }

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

    /// <summary>
    /// The stored bytes of entry <paramref name="entry"/> (called <paramref name="name"/>), read now; null once the
    /// bundle is closed or when they cannot be read, with <paramref name="problem"/> saying why (the caller warns).
    /// </summary>
    internal byte[]? ReadEntry(int entry, string name, out string problem)
    {
        problem = "";
        if (_closed)
        {
            problem = "its bundle " + Name + " was closed before the image was read";
            return null;
        }
        try
        {
            return _archive.Read(_index.LocationOf(entry), name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            problem = "its stored data cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The asset of <paramref name="kind"/> stored under the same name as entry <paramref name="entry"/>, which is called <paramref name="name"/>.</summary>
    internal Object? LoadBeside(int entry, string name, AssetKind kind)
    {
        var ordinal = _index.FindBeside(entry, kind, out var sameSpelling);
        if (ordinal < 0) return null;
        if (_loaded[ordinal].Asset is { IsAlive: true } loaded) return loaded;
        return LoadNamed(ordinal, sameSpelling ? name : _index.NameOf(ordinal));
    }

    private Object? LoadOfKind(string name, AssetKind? kind)
    {
        var ordinal = _index.Find(name, kind, out var exact);
        if (ordinal < 0) return null;
        if (_loaded[ordinal].Asset is { IsAlive: true } loaded) return loaded;
        return LoadNamed(ordinal, exact ? name : _index.NameOf(ordinal));
    }

    private Object? Load(int ordinal, string asked, AssetReadJob? read = null)
    {
        if (_loaded[ordinal].Asset is { IsAlive: true } loaded) return loaded;
        return LoadNamed(ordinal, _index.NameOf(ordinal, asked), read);
    }

    // The entry's asset, made now; name is its stored name.
    private Object? LoadNamed(int ordinal, string name, AssetReadJob? read = null)
    {
        var kind = _index.KindOf(ordinal);
        // Sprites and textures refer to nothing that could lead back to them: no guard against loops is needed.
        if (read == null && kind.DecodesInPlace) return DecodeInPlace(ordinal, kind, name) is { } simple ? Store(ordinal, simple, name) : null;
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
            asset = read != null ? DecodeRead(read, name) : Decode(ordinal, kind, name);
        }
        finally
        {
            _decodingDepth--;
        }
        return asset == null ? null : Store(ordinal, asset, name);
    }

    private Object Store(int ordinal, Object asset, string name)
    {
        if (asset is GameObject) _templatesLoaded++;
        else asset.Name = name;
        _loaded[ordinal].Asset = asset;
        return asset;
    }

    private Object? Decode(int ordinal, AssetKind kind, string name)
    {
        var load = new AssetLoad(this, name, [], ordinal);
        byte[] payload;
        try
        {
            payload = _archive.Read(_index.LocationOf(ordinal), name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return Unreadable(load, kind, e.Message);
        }
        try
        {
            return kind.Decode(load with { Payload = payload });
        }
        catch (Exception e)
        {
            // Whatever damaged data makes a decoder throw stays here: a load never throws for what a file holds.
            EngineLog.LogWarning(Describe(kind, name) + ": the data is damaged (" + e.GetType().Name + ": " + e.Message + ").");
            return null;
        }
    }

    // Textures and sprites of stored entries are read where they lie in the read window, without an array of their own.
    private Object? DecodeInPlace(int ordinal, AssetKind kind, string name)
    {
        ReadOnlySpan<byte> view;
        long size;
        uint crc;
        try
        {
            if (!_archive.TryView(_index.LocationOf(ordinal), name, out view, out size, out crc)) return Decode(ordinal, kind, name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return Unreadable(new AssetLoad(this, name, [], ordinal), kind, e.Message);
        }
        if (kind == AssetKind.Texture2D)
        {
            // A texture needs only its size now and decodes when its pixels are first asked for: from a copy of the image
            // when the window holds all of it, otherwise from the file, read then.
            if (ImageHeader.TryRead(view, size, checksummed: true, out var header))
            {
                if (view.Length != size) return Texture2D.FromBundle(this, ordinal, header);
                return Texture2D.FromCopy(header, _images.Copy(view, crc), Name);
            }
            // A JPEG frame header may lie past the start that was looked at.
            return view.Length == size ? AssetKind.StandIn(new AssetLoad(this, name, [], ordinal)) : Decode(ordinal, kind, name);
        }
        if (view.Length != size || !SpriteRecord.TryRead(view, out var record, out var storedTextureName))
        {
            EngineLog.LogWarning(Describe(kind, name) + ": the sprite record is not valid.");
            return null;
        }
        // The record lies in the read window, which loading the texture moves: every field is read by now.
        var load = new AssetLoad(this, name, [], ordinal);
        if (!storedTextureName.IsEmpty)
        {
            var other = System.Text.Encoding.UTF8.GetString(storedTextureName);
            return AssetPayloads.MakeSprite(load, record, LoadAsset<Texture2D>(other), other);
        }
        var texture = _index.FindBeside(ordinal, AssetKind.Texture2D, out var sameSpelling);
        if (texture < 0 || _loaded[texture].Asset is { IsAlive: true }) return AssetPayloads.MakeSprite(load, record, LoadBeside(ordinal, name, AssetKind.Texture2D) as Texture2D, name);
        // The texture object is made when the sprite's texture is first asked for; its size is in its header.
        var textureName = sameSpelling ? name : _index.NameOf(texture);
        if (!TryReadImageHeader(texture, textureName, out var image, out var damaged, out var imageCopy)) return AssetPayloads.MakeSprite(load, record, LoadNamed(texture, textureName) as Texture2D, name);
        var sprite = Sprite.FromRecord(this, texture, textureName, image.Width, image.Height, damaged, record, out var problem);
        if (sprite == null) EngineLog.LogWarning(load.Describe(AssetKind.Sprite) + ": " + problem);
        else if (imageCopy.Buffer != null) sprite.KeepImage(imageCopy, Name);
        return sprite;
    }

    /// <summary>
    /// The header of the stored image of texture entry <paramref name="entry"/>, read in place, with a copy of the
    /// image when the window holds all of it; <paramref name="damaged"/> when it cannot be read (the texture will be a
    /// stand-in). False when it must be loaded to be known (a deflated entry, a JPEG frame header past the view).
    /// </summary>
    private bool TryReadImageHeader(int entry, string name, out ImageHeader header, out bool damaged, out EncodedImageCopy copy)
    {
        header = default;
        damaged = false;
        copy = default;
        try
        {
            if (!_archive.TryView(_index.LocationOf(entry), name, out var view, out var size, out var crc)) return false;
            if (ImageHeader.TryRead(view, size, checksummed: true, out header))
            {
                if (view.Length == size) copy = _images.Copy(view, crc);
                return true;
            }
            damaged = view.Length == size;
            return damaged;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            damaged = true;
            return true;
        }
    }

    /// <summary>
    /// The texture of entry <paramref name="entry"/>, asked for by a sprite of this bundle that had not made it, made
    /// over the sprite's copy of its image when it has one; null once the bundle is closed.
    /// </summary>
    internal Texture2D? TextureForSprite(int entry, string name, in EncodedImageCopy copy)
    {
        if (_closed) return null;
        if (_loaded[entry].Asset is Texture2D { IsAlive: true } loaded) return loaded;
        if (copy.Buffer == null) return LoadNamed(entry, name) as Texture2D;
        return (Texture2D)Store(entry, Texture2D.FromCopy(copy, name, Name), name);
    }

    // An entry whose stored data cannot be read gives nothing, but a texture gives its stand-in.
    private Object? Unreadable(AssetLoad load, AssetKind kind, string problem)
    {
        if (kind == AssetKind.Texture2D)
        {
            EngineLog.LogWarning(load.Describe(kind) + ": its stored data cannot be read, the file is damaged (" + problem + "); it shows as a transparent stand-in.");
            return Texture2D.StandIn(Name);
        }
        EngineLog.LogWarning(load.Describe(kind) + ": its stored data cannot be read, the file is damaged (" + problem + ").");
        return null;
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
