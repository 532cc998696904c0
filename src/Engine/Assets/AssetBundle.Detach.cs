using System.Buffers;

namespace Vexa.Engine;

// Unload(false): the images still in the file are copied out before it closes.
public sealed partial class AssetBundle
{
    // A run of neighbouring entries read in one piece spans at most this many bytes.
    private const int RunLimit = 32 * 1024;

    /// <summary>
    /// Textures still undecoded read their images from the file before it closes, and so do the sprites whose
    /// textures were not made yet, which make them from the copy when asked. Small stored images are read in runs of
    /// neighbouring entries of up to 32 KiB, straight from the file into a scratch buffer, and copied into a buffer
    /// that the images of a run share; each is checked against its checksum when it is decoded. A buffer lives as
    /// long as one of its images is undecoded.
    /// </summary>
    private void DetachTextures()
    {
        // Closed with its host: there is no file left to copy from.
        if (_closed) return;
        var count = _index.Count;
        var run = new Run(ArrayPool<(int, Object)>.Shared.Rent(Math.Max(count, 1)));
        try
        {
            for (var o = 0; o < count; o++)
            {
                switch (_loaded[o].Asset)
                {
                    case Texture2D texture when texture.ReadsFrom(this):
                        Detach(ref run, o, texture);
                        break;
                    case Sprite sprite when sprite.AwaitsTextureFrom(this):
                        if (_loaded[sprite.TextureEntry].Asset is Texture2D { IsAlive: true } loaded) sprite.TakeTexture(loaded);
                        else Detach(ref run, sprite.TextureEntry, sprite);
                        break;
                }
            }
            if (run.Count > 0) ReadRun(ref run);
        }
        finally
        {
            ArrayPool<(int, Object)>.Shared.Return(run.Members);
        }
    }

    // The image of entry e, for a texture or a waiting sprite: it joins the run when it lies right after it.
    private void Detach(ref Run run, int entry, Object owner)
    {
        var start = _index.LocalHeaderOffsetOf(entry);
        var size = _index.SizeOf(entry);
        // An entry ends where the next begins: entries lie in the order of the index, as the writer stores them.
        var end = entry + 1 < _index.Count ? _index.LocalHeaderOffsetOf(entry + 1) : -1;
        var copyable = _index.IsStored(entry) && size <= BundleArchive.MaxView && end > start && end - start <= RunLimit;
        if (run.Count > 0 && (!copyable || start < run.End || end - run.Start > RunLimit)) ReadRun(ref run);
        if (!copyable)
        {
            DetachWhole(entry, owner);
            return;
        }
        if (run.Count == 0)
        {
            run.Start = start;
            run.Images = 0;
        }
        run.End = end;
        run.Images += (int)size;
        run.Members[run.Count++] = (entry, owner);
    }

    // The run's entries, read in one piece; each member takes its image's copy.
    private void ReadRun(ref Run run)
    {
        var length = (int)(run.End - run.Start);
        var scratch = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var bytes = scratch.AsSpan(0, length);
            string? problem = null;
            try
            {
                _archive.ReadRange(run.Start, bytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                problem = "its stored data cannot be read (" + e.Message + ")";
            }
            var buffer = problem == null ? GC.AllocateUninitializedArray<byte>(run.Images) : [];
            var used = 0;
            for (var m = 0; m < run.Count; m++)
            {
                var (entry, owner) = run.Members[m];
                var size = (int)_index.SizeOf(entry);
                var crc = _index.CrcOf(entry);
                if (problem == null && BundleArchive.TryLocateCopied(bytes, (int)(_index.LocalHeaderOffsetOf(entry) - run.Start), size, ref crc, out var dataStart))
                {
                    bytes.Slice(dataStart, size).CopyTo(buffer.AsSpan(used));
                    if (owner is Texture2D texture) texture.DetachFromBundle(buffer, used, size, crc);
                    else ((Sprite)owner).KeepImage(buffer, used, size, crc);
                    used += size;
                    continue;
                }
                var why = problem ?? "its local header is damaged";
                if (owner is Texture2D damaged) damaged.DetachFromBundle(why);
                else ((Sprite)owner).TakeTexture((Texture2D)Unreadable(new AssetLoad(this, ((Sprite)owner).TextureName!, [], entry), AssetKind.Texture2D, why)!);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
            // The pooled array must not keep the assets alive.
            run.Members.AsSpan(0, run.Count).Clear();
            run.Count = 0;
        }
    }

    // An image not copied with its neighbours is read on its own, by its texture, made now for a waiting sprite.
    private static void DetachWhole(int entry, Object owner)
    {
        var texture = owner as Texture2D ?? ((Sprite)owner).Texture;
        texture.DetachFromBundle();
    }

    /// <summary>Neighbouring entries whose images are read in one piece: from <see cref="Start"/> to <see cref="End"/> of the archive.</summary>
    private struct Run((int Entry, Object Owner)[] members)
    {
        public readonly (int Entry, Object Owner)[] Members = members;
        public int Count;
        public long Start;
        public long End;
        public int Images;
    }
}
