/*
 * Exercises the lookup of shipped files through Resources and the release of backend objects whose
 * textures are no longer in use. The first test has Ship write files below the host's shipped
 * folder before it loads them by name. The second fills a bundle, hangs a Native on three textures
 * and reads the Disposed flags to see which of them were let go. xUnit builds a new instance for
 * each test, so the host in _t is not shared between them.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Vexa.Engine.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    private readonly AssetTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Built_in_images_load_by_name_as_whole_centred_sprites_and_as_textures()
    {
        Ship("Login/background.png", AssetTestHost.Png(750, 4));
        Ship("Texts/notice.txt", Encoding.UTF8.GetBytes("hello"));

        var sprite = Resources.Load<Sprite>("Login/background")!;
        Assert.Equal((new Rect(0, 0, 750, 4), AssetTestHost.Centre, "background"), (sprite.Rect, sprite.Pivot, sprite.Name));
        Assert.Same(sprite.Texture, Resources.Load<Texture2D>("Login/background"));
        Assert.Same(sprite, Resources.Load<Sprite>("Login/background"));
        Assert.Equal("hello", Resources.Load<TextAsset>("Texts/notice")!.Text);
        Assert.IsType<TextAsset>(Resources.Load("Texts/notice", typeof(Object)));
        Assert.Null(Resources.Load<Sprite>("Login/logo"));
        // The name exists but belongs to an image, so the type mismatch gives null, just as the
        // missing name above does.
        Assert.Null(Resources.Load<AudioClip>("Login/background"));
    }

    [Fact]
    public void Unused_asset_release_disposes_backend_objects_of_unreferenced_and_destroyed_assets_only()
    {
        var writer = new AssetBundleWriter("o_img");
        writer.AddImage("kept", AssetTestHost.Png(2, 2));
        writer.AddImage("dropped", AssetTestHost.Png(2, 2));
        writer.AddImage("destroyed", AssetTestHost.Png(2, 2));
        var bundle = _t.Open(writer);
        var kept = bundle.LoadAsset<Texture2D>("kept")!;
        var keptNative = new Native();
        kept.Native = keptNative;
        // Loaded in a separate method so that no local here refers to the "dropped" texture.
        var droppedNative = AttachNative(bundle);
        var destroyed = bundle.LoadAsset<Texture2D>("destroyed")!;
        var destroyedNative = new Native();
        destroyed.Native = destroyedNative;
        bundle.Unload(false);

        Object.DestroyImmediate(destroyed);
        // Destroying disposes the backend object at once, while an unreferenced texture waits for
        // UnloadUnusedAssets.
        Assert.True(destroyedNative.Disposed);
        Assert.False(droppedNative.Disposed);

        Assert.True(Resources.UnloadUnusedAssets().IsDone);
        Assert.True(droppedNative.Disposed);
        Assert.False(keptNative.Disposed);
        Assert.True(kept.IsAlive);
        // Keeps the texture reachable past the release, however early the JIT would consider the
        // local dead.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Inlined, the texture reference could linger in the caller's frame and hold the texture
    /// through the release.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Native AttachNative(AssetBundle bundle)
    {
        var native = new Native();
        bundle.LoadAsset<Texture2D>("dropped")!.Native = native;
        return native;
    }

    private void Ship(string relative, byte[] bytes)
    {
        var path = Path.Combine(_t.Shipped, Resources.FolderName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private sealed class Native : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
