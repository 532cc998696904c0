using System.Buffers;

namespace Vexa.Engine;

// Unload(false): the images still in the file are copied out before it closes.
public sealed partial class AssetBundle
{
    /// <summary>
    /// Textures still undecoded read their images from the file before it closes, and so do the sprites whose
    /// textures were not made yet, which make them from the copy when asked. Small stored images are read in runs of
    /// neighbouring entries of up to 32 KiB, straight from the file into a scratch buffer, and copied into buffers
    /// of their own that the images of a run share; each is checked against its checksum when it is decoded. A
    /// buffer lives as long as one of its images is undecoded.
    /// </summary>
    private void DetachTextures()
    {
        var count = _index.Count;
        // Per entry: whether a texture object reads its image from it, and the sprite (its number + 1) that waits to make its texture from it.
        var readers = ArrayPool<bool>.Shared.Rent(count);
        var waiting = ArrayPool<int>.Shared.Rent(count);
        try
        {
            readers.AsSpan(0, count).Clear();
            waiting.AsSpan(0, count).Clear();
            var any = false;
            for (var o = 0; o < count; o++)
            {
                switch (_loaded[o].Asset)
                {
                    case Texture2D texture when texture.ReadsFrom(this):
                        readers[o] = any = true;
                        break;
                    case Sprite sprite when sprite.AwaitsTextureFrom(this):
                        var entry = sprite.TextureEntry;
                        if (_loaded[entry].Asset is Texture2D { IsAlive: true } loaded) sprite.TakeTexture(loaded);
                        else waiting[entry] = o + 1;
                        any = true;
                        break;
                }
            }
            if (any) CopyImagesOut(readers, waiting, count);
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(readers);
            ArrayPool<int>.Shared.Return(waiting);
        }
    }

    private void CopyImagesOut(bool[] readers, int[] waiting, int count)
    {
        const int RunLimit = 32 * 1024;
        var runFirst = -1;
        long runStart = 0, runEnd = 0;
        for (var e = 0; e <= count; e++)
        {
            var pending = e < count && (readers[e] || waiting[e] != 0);
            long start = 0, end = 0;
            var copyable = false;
            if (pending)
            {
                var location = _index.LocationOf(e);
                start = location.LocalHeaderOffset;
                // An entry ends where the next begins: entries lie in the order of the index, as the writer stores them.
                end = e + 1 < count ? _index.LocalHeaderOffsetOf(e + 1) : -1;
                copyable = location.Method == 0 && location.Size <= BundleArchive.MaxView && end > start && end - start <= RunLimit;
            }
            // The run so far is read when this entry cannot join it.
            if (runFirst >= 0 && (e == count || (pending && (!copyable || start < runEnd || end - runStart > RunLimit))))
            {
                ReadRun(readers, waiting, runFirst, e, runStart, runEnd);
                runFirst = -1;
            }
            if (!pending) continue;
            if (!copyable)
            {
                DetachWhole(e, readers[e], waiting[e]);
                continue;
            }
            if (runFirst < 0)
            {
                runFirst = e;
                runStart = start;
            }
            runEnd = end;
        }
    }

    // The entries from runFirst to before runLast, bytes runStart to runEnd of the archive, read in one piece.
    private void ReadRun(bool[] readers, int[] waiting, int runFirst, int runLast, long runStart, long runEnd)
    {
        var length = (int)(runEnd - runStart);
        var scratch = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var run = scratch.AsSpan(0, length);
            string? problem = null;
            try
            {
                _archive.ReadRange(runStart, run);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                problem = "its stored data cannot be read (" + e.Message + ")";
            }
            var images = 0L;
            for (var e = runFirst; e < runLast; e++)
            {
                if (readers[e] || waiting[e] != 0) images += _index.SizeOf(e);
            }
            var buffer = problem == null ? GC.AllocateUninitializedArray<byte>((int)images) : [];
            var used = 0;
            for (var e = runFirst; e < runLast; e++)
            {
                if (!readers[e] && waiting[e] == 0) continue;
                var location = _index.LocationOf(e);
                var size = (int)location.Size;
                var crc = location.Crc;
                var dataStart = 0;
                var found = problem == null && BundleArchive.TryLocateCopied(run, (int)(location.LocalHeaderOffset - runStart), size, ref crc, out dataStart);
                if (found) run.Slice(dataStart, size).CopyTo(buffer.AsSpan(used));
                var why = problem ?? "its local header is damaged";
                if (readers[e])
                {
                    var texture = (Texture2D)_loaded[e].Asset!;
                    if (found) texture.DetachFromBundle(buffer, used, size, crc);
                    else texture.DetachFromBundle(why);
                }
                if (waiting[e] != 0)
                {
                    var sprite = (Sprite)_loaded[waiting[e] - 1].Asset!;
                    if (found) sprite.KeepImage(buffer, used, size, crc);
                    else sprite.TakeTexture((Texture2D)Unreadable(new AssetLoad(this, sprite.TextureName!, [], e), AssetKind.Texture2D, why)!);
                }
                if (found) used += size;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    // An image not copied with its neighbours is read on its own, by its texture, made now for a waiting sprite.
    private void DetachWhole(int entry, bool reader, int waiting)
    {
        if (reader) ((Texture2D)_loaded[entry].Asset!).DetachFromBundle();
        if (waiting == 0) return;
        var sprite = (Sprite)_loaded[waiting - 1].Asset!;
        sprite.Texture.DetachFromBundle();
    }
}
