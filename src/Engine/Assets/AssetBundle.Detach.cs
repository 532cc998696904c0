namespace Vexa.Engine;

// Unload(false): the assets are cut loose from the file before it closes.
public sealed partial class AssetBundle
{
    /// <summary>
    /// Textures and sprites hold copies of the images that the read window held whole when they were loaded, so
    /// closing reads nothing for them. What remains is read now: the textures of larger or deflated images still
    /// undecoded read theirs, and a sprite without a copy makes its texture (reading its image) unless it is loaded.
    /// </summary>
    private void DetachTextures()
    {
        // Closed with its host: there is no file left to read from.
        if (_closed) return;
        for (var o = 0; o < _index.Count; o++)
        {
            switch (_loaded[o].Asset)
            {
                case Texture2D texture when texture.ReadsFrom(this):
                    texture.DetachFromBundle();
                    break;
                case Sprite sprite when sprite.AwaitsTextureFrom(this):
                    if (_loaded[sprite.TextureEntry].Asset is Texture2D { IsAlive: true } loaded) sprite.TakeTexture(loaded);
                    else if (!sprite.LeaveBundle()) sprite.Texture.DetachFromBundle();
                    break;
            }
        }
    }
}
