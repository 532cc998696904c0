using System.Buffers;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Loads one asset of an open bundle for <see cref="AssetBundle.LoadAssetAsync(string, Type)"/>: the payload is
/// read, images decoded to pixels and JSON parsed on a worker thread; the asset is made on the main thread by its
/// bundle. A sprite's texture of the same name is read and decoded with it when it is not loaded yet.
/// </summary>
internal sealed class AssetReadJob(AssetBundle bundle, BundleArchive archive, int entry, AssetKind kind, string name, ArchiveEntry location) : AssetLoadJob
{
    public AssetBundle Bundle => bundle;

    public int Entry => entry;

    public AssetKind Kind => kind;

    public string Name => name;

    /// <summary>The stored payload (not kept for textures, whose image is decoded on the worker); null when it could not be read (see <see cref="Problem"/>).</summary>
    public byte[]? Payload { get; private set; }

    /// <summary>Why the payload could not be read; empty when it was.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>A texture's decoded image; for a sprite, its own texture's when <see cref="SpriteTexture"/> was given.</summary>
    public DecodedImage? Image { get; private set; }

    /// <summary>The parsed payload of the JSON kinds; null when it is not JSON (see <see cref="Problem"/>). The bundle disposes it.</summary>
    public JsonDocument? Document { get; private set; }

    /// <summary>For a sprite: its own texture's entry and place, when that texture is not loaded yet.</summary>
    public (int Entry, ArchiveEntry Location)? SpriteTexture { get; init; }

    protected override void Run(CancellationToken cancel)
    {
        Step(0.1f, cancel);
        if (kind == AssetKind.Texture2D)
        {
            // The encoded image is dropped once decoded: it is read into a pooled buffer.
            Image = ReadImage(location, cancel);
            Step(0.9f, cancel);
            return;
        }
        if (!TryRead(location, name, cancel, out var payload, out var problem))
        {
            Problem = problem;
            return;
        }
        Payload = payload;
        Step(0.5f, cancel);
        if (kind == AssetKind.Sprite && SpriteTexture is { } texture && SpriteRecord.TryRead(payload, out _, out var textureName) && textureName.IsEmpty)
        {
            Image = ReadImage(texture.Location, cancel);
        }
        else if (kind.IsJson)
        {
            try
            {
                Document = JsonDocument.Parse(payload);
            }
            catch (JsonException e)
            {
                Problem = "the data is not valid JSON (" + e.Message + ")";
            }
        }
        Step(0.9f, cancel);
    }

    protected override void Finish() => bundle.FinishLoad(this);

    /// <summary>Completes every request with the asset, fitted to the type each asked for. Main thread.</summary>
    public void Complete(Object? asset)
    {
        Document?.Dispose();
        Document = null;
        foreach (var request in Requests)
        {
            var r = (AssetBundleRequest)request;
            r.Complete(AssetBundle.Fit(asset, r.Type));
        }
    }

    internal override void Abandon()
    {
        Document?.Dispose();
        Document = null;
    }

    private bool TryRead(in ArchiveEntry entry, string entryName, CancellationToken cancel, out byte[] payload, out string problem)
    {
        payload = [];
        problem = "";
        try
        {
            payload = archive.ReadDetached(entry, entryName, cancel);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
        {
            problem = Unreadable(e);
            return false;
        }
    }

    private DecodedImage ReadImage(in ArchiveEntry entry, CancellationToken cancel)
    {
        byte[] rented;
        try
        {
            rented = archive.ReadDetachedRented(entry, name, cancel);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
        {
            return DecodedImage.Unreadable(Unreadable(e));
        }
        try
        {
            return DecodedImage.Decode(rented, (int)entry.Size);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private string Unreadable(Exception e) => e is ObjectDisposedException
        ? "its bundle " + bundle.Name + " was unloaded while it loaded"
        : "its stored data cannot be read (" + e.Message + ")";
}
