namespace Vexa.Engine;

// The asynchronous loads: files read and images decoded on worker threads, the objects made on the main thread.
public sealed partial class AssetBundle
{
    /// <summary>
    /// Opens the bundle as <see cref="LoadFromFile"/> does, reading the file on a worker thread: the request is done
    /// at the start of a later frame, with the bundle, or with null after one warning. A bundle that another
    /// asynchronous load is opening is opened once, and every request gets it.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return AssetSystem.Current.OpenAsync(path, offset);
    }

    /// <summary>
    /// Loads the asset <see cref="LoadAsset(string, Type)"/> gives, reading its data and decoding images and JSON on
    /// a worker thread; the asset is made on the main thread at the start of a later frame. The request is done at
    /// once when the asset is loaded already or the bundle has none. Requests for an asset being loaded share its load.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Object).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " is not an engine object type.", nameof(type));
        ThrowIfUnloaded();
        AssetKind? kind = null;
        if (type != typeof(Object) && (kind = AssetKind.ForType(type)) == null) return AssetBundleRequest.Done(type, null);
        var ordinal = _index.Find(name, kind);
        if (ordinal < 0) return AssetBundleRequest.Done(type, null);
        if (_loaded[ordinal].Asset is { IsAlive: true } loaded) return AssetBundleRequest.Done(type, Fit(loaded, type));
        var request = new AssetBundleRequest(type);
        _reading ??= [];
        if (!_reading.TryGetValue(ordinal, out var job))
        {
            var entryKind = _index.KindOf(ordinal);
            (int, ArchiveEntry)? texture = null;
            if (entryKind == AssetKind.Sprite && _index.FindBeside(ordinal, AssetKind.Texture2D) is >= 0 and var t && _loaded[t].Asset is not { IsAlive: true })
                texture = (t, _index.LocationOf(t));
            job = new AssetReadJob(this, _archive, ordinal, entryKind, _index.NameOf(ordinal, name), _index.LocationOf(ordinal)) { SpriteTexture = texture };
            _reading[ordinal] = job;
            job.Join(request);
            _system.Workers.Start(job);
        }
        else
        {
            job.Join(request);
        }
        return request;
    }

    /// <inheritdoc cref="LoadAssetAsync(string, Type)"/>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    /// <summary>A bundle over an archive opened on a worker thread.</summary>
    internal static AssetBundle Adopt(AssetSystem system, string path, ulong offset, BundleArchive archive) => new(system, path, offset, archive);

    /// <summary>Makes the asset an asynchronous load read and completes its requests. Main thread, at the start of a frame.</summary>
    internal void FinishLoad(AssetReadJob job)
    {
        _reading?.Remove(job.Entry);
        if (_unloaded)
        {
            job.Complete(null);
            return;
        }
        // A synchronous load may have made it meanwhile.
        if (_loaded[job.Entry].Asset is not { IsAlive: true } asset) asset = Load(job.Entry, job.Name, job);
        job.Complete(asset);
    }

    /// <summary>A job that reads the scene called <paramref name="name"/> on a worker thread; null when the bundle no longer holds it.</summary>
    internal SceneReadJob? ReadSceneAsync(string name)
    {
        var ordinal = _unloaded ? -1 : _index.Find(name, AssetKind.Scene);
        if (ordinal < 0) return null;
        return new SceneReadJob(this, _archive, _index.NameOf(ordinal), _index.LocationOf(ordinal));
    }

    // The asset of an asynchronous load, from what its worker read and decoded.
    private Object? DecodeRead(AssetReadJob read, string name)
    {
        var kind = read.Kind;
        var load = new AssetLoad(this, name, read.Payload ?? [], read.Entry);
        // A texture's worker decoded its image, or says why it could not (the texture is then a stand-in).
        if (kind == AssetKind.Texture2D && read.Image != null) return read.Image.ToTexture(load.Describe(kind), Name);
        if (read.Payload == null) return Unreadable(load, kind, read.Problem);
        try
        {
            if (kind == AssetKind.Sprite) return DecodeSprite(load, read);
            if (!kind.IsJson) return kind.Decode(load);
            if (read.Document == null)
            {
                EngineLog.LogWarning(load.Describe(kind) + ": " + read.Problem + ".");
                return null;
            }
            return kind.DecodeDocument(load, read.Document);
        }
        catch (Exception e)
        {
            EngineLog.LogWarning(Describe(kind, name) + ": the data is damaged (" + e.GetType().Name + ": " + e.Message + ").");
            return null;
        }
    }

    private Object? DecodeSprite(AssetLoad load, AssetReadJob read)
    {
        if (!SpriteRecord.TryRead(read.Payload, out var record, out var nameBytes))
        {
            EngineLog.LogWarning(load.Describe(AssetKind.Sprite) + ": the sprite record is not valid.");
            return null;
        }
        if (!nameBytes.IsEmpty) return AssetPayloads.ReadSprite(load, read.Payload);
        // The sprite's own texture, decoded with it unless it was loaded meanwhile.
        var ordinal = _index.FindBeside(read.Entry, AssetKind.Texture2D);
        Texture2D? texture = null;
        if (ordinal >= 0 && _loaded[ordinal].Asset is Texture2D { IsAlive: true } loaded) texture = loaded;
        else if (ordinal >= 0 && read.Image != null) texture = Store(ordinal, read.Image.ToTexture(AssetKind.Texture2D.DisplayName + " " + load.Name + " of bundle " + Name, Name), load.Name) as Texture2D;
        else if (ordinal >= 0) texture = Load(ordinal, load.Name) as Texture2D;
        return AssetPayloads.MakeSprite(load, record, texture, load.Name);
    }
}
