using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Vexa.Engine.Raylib;

/// <summary>
/// The GPU copy of an engine <see cref="Vexa.Engine.Texture2D"/>, kept in its <see cref="Vexa.Engine.Texture2D.Native"/>
/// slot: uploaded on first draw and again whenever the texture's content version moves on. The engine disposes it
/// with the texture. Main thread.
/// </summary>
internal sealed class GpuTexture : IDisposable
{
    private RlTexture _texture;
    private bool _disposed;

    private GpuTexture(RlTexture texture, int version)
    {
        _texture = texture;
        Version = version;
    }

    public uint Id => _texture.Id;

    public int Version { get; }

    /// <summary>The GPU texture of <paramref name="texture"/> as of its current content, uploading it when needed; 0 when it has no pixels.</summary>
    public static uint For(Vexa.Engine.Texture2D texture)
    {
        if (texture.Native is GpuTexture current && current.Version == texture.ContentVersion) return current.Id;
        var uploaded = Upload(texture);
        texture.Native = uploaded;
        return uploaded?.Id ?? 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (RL.IsWindowReady()) RL.UnloadTexture(_texture);
    }

    private static unsafe GpuTexture? Upload(Vexa.Engine.Texture2D texture)
    {
        var pixels = texture.GetPixelData();
        if (pixels.Length == 0) return null;
        var format = texture.Format == TextureFormat.RGBA32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
        fixed (byte* data = pixels)
        {
            var image = new RlImage { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            var gpu = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return new GpuTexture(gpu, texture.ContentVersion);
        }
    }
}
