/*
 * Tests an asset bundle from writing through opening at an offset, loading and unloading,
 * including what is left when its bytes are damaged. Each test fills an AssetBundleWriter, has the
 * AssetTestHost write it to a file under a temporary root, and loads assets back by name and type.
 * Tests that change or reopen the file call Write and LoadFromFile themselves, because the host's
 * Open throws when a bundle does not open. Failed loads show as null results plus warnings, so
 * many tests also check which warnings the host has recorded.
 */
using System.IO.Compression;
using System.Numerics;

namespace Vexa.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The host fills these bytes with 0xA0, 0xA1 and so on up to 0xB6. As 23 is odd, a reader that
    /// rounded the offset to an aligned one would miss the start of the bundle.
    /// </summary>
    private const int Head = 23;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so root folder, engine host
    /// and recorded warnings are not shared between cases.
    /// </summary>
    private readonly AssetTestHost _t = new();

    /// <summary>
    /// The host unloads bundles that are still open, shuts the engine down and only then deletes
    /// the root folder, which is why tests may end with bundles open.
    /// </summary>
    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_bundle_written_after_a_23_byte_head_and_opened_at_offset_23_yields_each_kind_of_asset()
    {
        var writer = new AssetBundleWriter("resloadmanifest");
        writer.Add("__Scripts", new TextAsset([0x4D, 0x5A, 0x90, 0x00]));
        writer.Add("readme", new TextAsset("héllo"));
        writer.AddImage("hero", AssetTestHost.Png(6, 4));
        // The rectangle spans x 1 to 5 and y 1 to 3, inside the 6 x 4 image, and the left and
        // right borders of 1 each fit its width of 4.
        writer.AddSprite("hero", "hero", new Rect(1, 1, 4, 2), new Vector2(0, 1), 50, new Vector4(1, 0, 1, 0));
        // Reaches x = 4 + 4 = 8 in an image 6 wide. The writer accepts it, and the mismatch comes
        // out only when the sprite is loaded.
        writer.AddSprite("hero_outside", "hero", new Rect(4, 0, 4, 4), AssetTestHost.Centre);
        // 11025 frames at 22050 per second give the clip length of 0.5 seconds checked below.
        writer.AddAudio("click", AssetTestHost.Wav(channels: 2, rate: 22050, frames: 11025));
        var material = new Material("UI/Default") { Color = new Color(1, 0, 0) };
        material.SetFloat("_Stencil", 2);
        writer.Add("red", material);
        writer.AddShader("ui_default", "shader \"UI/Default\" {}");
        writer.Add("quad", new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2], Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] });
        writer.AddFont("main", File.ReadAllBytes(UI.UIScene.FontPath("DejaVuSans.ttf")));
        writer.AddFont("broken", [0, 1, 0, 0, 9]);
        var bundle = _t.Open(writer, Head);

        Assert.Equal("resloadmanifest", bundle.Name);
        Assert.Equal([0x4D, 0x5A, 0x90, 0x00], bundle.LoadAsset<TextAsset>("__scripts")!.Bytes.ToArray());
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("README")!.Text);
        var texture = bundle.LoadAsset<Texture2D>("hero")!;
        // Size and format are known while IsDecoded is still false, so loading must not decode the
        // pixels.
        Assert.Equal((6, 4, TextureFormat.RGBA32, false), (texture.Width, texture.Height, texture.Format, texture.IsDecoded));
        var sprite = bundle.LoadAsset<Sprite>("hero")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((new Rect(1, 1, 4, 2), new Vector2(0, 1), new Vector4(1, 0, 1, 0), 50f), (sprite.Rect, sprite.Pivot, sprite.Border, sprite.PixelsPerUnit));
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((AudioFormat.Wav, 2, 22050, 11025, 0.5f), (clip.Format, clip.Channels, clip.Frequency, clip.Samples, clip.Length));
        var red = bundle.LoadAsset<Material>("red")!;
        Assert.Equal(("UI/Default", new Color(1, 0, 0), 2f), (red.ShaderName, red.Color, red.GetFloat("_Stencil")));
        Assert.Equal("shader \"UI/Default\" {}", bundle.LoadAsset<Shader>("ui_default")!.Source);
        var quad = bundle.LoadAsset<Mesh>("quad")!;
        Assert.Equal([0, 1, 2], quad.Triangles);
        Assert.Equal(Vector3.UnitY, quad.Vertices[2]);
        // Asking for the base type Object still has to give the concrete kind stored under the
        // name.
        var font = Assert.IsType<Font>(bundle.LoadAsset("main", typeof(Object)));
        Assert.Equal(("main", 2048f), (font.Name, font.UnitsPerEm));
        // Checked before the two bad assets are requested: opening the bundle and loading its good
        // assets must not report them.
        Assert.Empty(_t.Warnings);

        Assert.Null(bundle.LoadAsset<Sprite>("hero_outside"));
        Assert.Null(bundle.LoadAsset<Font>("broken"));
        Assert.Collection(_t.Warnings,
            w => Assert.StartsWith("Sprite hero_outside of bundle resloadmanifest", w),
            w => Assert.StartsWith("Font broken of bundle resloadmanifest", w));
    }

    [Fact]
    public void Assets_load_once_by_file_name_ignoring_case_and_only_as_their_own_kind()
    {
        var writer = new AssetBundleWriter("o_ui");
        writer.AddImage("gold", AssetTestHost.Png(2, 2));
        // Shares its name with the image. Name and kind together identify an asset, so both can be
        // stored and the requested type picks one.
        writer.Add("gold", new TextAsset("not an image"));
        var bundle = _t.Open(writer);

        var texture = bundle.LoadAsset<Texture2D>("gold");
        Assert.NotNull(texture);
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("GOLD"));
        Assert.Equal("not an image", bundle.LoadAsset<TextAsset>("Gold")!.Text);
        // A texture of this name exists, but it is not turned into a sprite on request.
        Assert.Null(bundle.LoadAsset<Sprite>("gold"));
        Assert.Null(bundle.LoadAsset<Texture2D>("silver"));
        Assert.Null(bundle.LoadAsset<TestData>("gold"));
        Assert.True(bundle.Contains("gold"));
        // Two assets are stored under "gold", yet the name is listed once.
        Assert.Equal(["gold"], bundle.GetAllAssetNames());
    }

    /// <summary>
    /// Each case spoils a freshly written file, or just picks a wrong path or offset, and returns
    /// what to open. The length passed in counts the 23 head bytes too.
    /// </summary>
    public static TheoryData<string, Func<string, int, (string Path, ulong Offset)>> Unreadable => new()
    {
        { "truncated", (path, length) => { Truncate(path, length - 10); return (path, Head); } },
        { "cut in half", (path, length) => { Truncate(path, length / 2); return (path, Head); } },
        { "offset 0", (path, _) => (path, 0) },
        { "offset 22", (path, _) => (path, Head - 1) },
        { "offset 24", (path, _) => (path, Head + 1) },
        { "offset past the end", (path, length) => (path, (ulong)length + 5) },
        { "missing file", (path, _) => (path + ".gone", Head) },
        { "not a zip", (path, _) => { File.WriteAllBytes(path, new byte[400]); return (path, Head); } },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_truncated_missing_or_wrongly_offset_file_gives_nothing_and_one_warning(string _, Func<string, int, (string Path, ulong Offset)> spoil)
    {
        var writer = new AssetBundleWriter("d_shader");
        writer.AddShader("ui_default", "source");
        var path = _t.Write(writer, Head);
        // The writer's file must be complete and closed by now, since the case cuts or overwrites
        // it in place.
        var (spoiled, offset) = spoil(path, (int)new FileInfo(path).Length);

        Assert.Null(AssetBundle.LoadFromFile(spoiled, offset));
        Assert.Contains(spoiled, Assert.Single(_t.Warnings));
        // A failed open must not leave a half-opened bundle in the list of loaded ones.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unload_true_destroys_what_was_loaded_and_unload_false_keeps_it_usable()
    {
        var writer = new AssetBundleWriter("o_ui");
        writer.AddImage("gold", AssetTestHost.Png(2, 2, (x, y) => new Color(x, y, 1)));
        writer.AddSprite("gold", "gold", null, AssetTestHost.Centre);
        writer.Add("panel", new GameObject("Panel", typeof(TestLabel)));
        var path = _t.Write(writer);

        var first = AssetBundle.LoadFromFile(path)!;
        var sprite = first.LoadAsset<Sprite>("gold")!;
        var template = first.LoadAsset<GameObject>("panel")!;
        var label = template.GetComponent<TestLabel>()!;
        // Instantiated objects do not belong to the bundle, so this copy outlives Unload(true)
        // while its template is destroyed.
        var copy = Object.Instantiate(template);
        first.Unload(true);
        Assert.False(first.IsAlive);
        Assert.False(sprite.IsAlive || sprite.Texture.IsAlive || template.IsAlive || label.IsAlive);
        Assert.True(copy.IsAlive);
        Assert.Throws<InvalidOperationException>(() => first.LoadAsset<Sprite>("gold"));
        // A second unload must do nothing, whereas loading from an unloaded bundle throws.
        first.Unload(true);

        var second = AssetBundle.LoadFromFile(path)!;
        var kept = second.LoadAsset<Sprite>("gold")!;
        // Opening the same file again gives new objects; the ones destroyed with the first bundle
        // do not come back.
        Assert.NotSame(sprite, kept);
        var keptTemplate = second.LoadAsset<GameObject>("panel")!;
        second.Unload(false);
        Assert.True(kept.IsAlive && kept.Texture.IsAlive && keptTemplate.IsAlive);
        // The pixels are first decoded after the bundle has closed, so the texture must hold its
        // own encoded image by then. Pixel (1, 1) was written as (1, 1, 1).
        Assert.False(kept.Texture.IsDecoded);
        Assert.Equal(new Color(1, 1, 1), kept.Texture.GetPixel(1, 1));
        Assert.NotNull(Object.Instantiate(keptTemplate).GetComponent<TestLabel>());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Sprites_make_their_textures_when_asked_from_images_copied_as_they_load_and_checked_when_decoded()
    {
        var writer = new AssetBundleWriter("o_icons");
        foreach (var name in new[] { "gold", "gem", "heart", "star" })
        {
            writer.AddImage(name, AssetTestHost.Png(4, 4, (x, y) => new Color(1, x / 4f, 0)));
            writer.AddSprite(name, name, new Rect(1, 1, 2, 2), AssetTestHost.Centre);
        }
        var path = _t.Write(writer, Head);
        // Heart's image is damaged past its header, which only its checksum shows.
        var bytes = File.ReadAllBytes(path);
        // The first match is the entry's local header, as a zip's central directory comes after
        // the entries. A PNG's signature and header chunk take 8 + 25 = 33 bytes, so 40 bytes on
        // leaves the size readable. XOR with a nonzero value is sure to change the byte.
        bytes[bytes.AsSpan().IndexOf("heart.texture2d"u8) + "heart.texture2d".Length + 40] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path, Head)!;
        var gold = bundle.LoadAsset<Sprite>("gold")!;
        var gem = bundle.LoadAsset<Sprite>("gem")!;
        var heart = bundle.LoadAsset<Sprite>("heart")!;
        var star = bundle.LoadAsset<Sprite>("star")!;
        Assert.True(gold.AwaitsTextureFrom(bundle) && gem.AwaitsTextureFrom(bundle));
        // Gold's texture is asked for through the bundle first and gem's through the sprite first;
        // either order must end in one shared texture. Heart and star are left untouched until the
        // bundle has closed.
        Assert.Same(bundle.LoadAsset<Texture2D>("gold"), gold.Texture);
        Assert.Same(gem.Texture, bundle.LoadAsset<Texture2D>("gem"));
        // Heart is already loaded, but its damage is not noticed until its pixels are decoded.
        Assert.Empty(_t.Warnings);
        // The file is gone before the bundle closes keeping its assets: what they show was copied as they loaded.
        File.Delete(path);
        bundle.Unload(false);
        // Another bundle unloaded with its assets gives its buffers back to the pool; the kept copies are not among them.
        var other = new AssetBundleWriter("o_other");
        // These images have the same 4 x 4 size but are all blue. If the first bundle had given
        // its kept buffers back, loading these could overwrite them, and the red checks below
        // would fail.
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
        {
            other.AddImage(name, AssetTestHost.Png(4, 4, (x, y) => new Color(0, 0, 1)));
            other.AddSprite(name, name, null, AssetTestHost.Centre);
        }
        var second = _t.Open(other);
        foreach (var name in second.GetAllAssetNames()) Assert.NotNull(second.LoadAsset<Sprite>(name));
        second.Unload(true);

        // Column 0 was written with green 0 / 4 = 0, hence pure red.
        Assert.Equal(new Color(1, 0, 0), gold.Texture.GetPixel(0, 2));
        Assert.Equal(new Color(1, 0, 0), star.Texture.GetPixel(0, 2));
        Assert.Equal("star", star.Texture.Name);
        Assert.Empty(_t.Warnings);
        // The sprite was handed out earlier, so a failed decode cannot become null; it gives a
        // transparent texture with the stored name, and the sprite keeps its rectangle.
        var damaged = heart.Texture;
        Assert.Equal(("heart", Color.Clear), (damaged.Name, damaged.GetPixel(0, 0)));
        Assert.Contains("fails its checksum", Assert.Single(_t.Warnings));
        Assert.Equal(new Rect(1, 1, 2, 2), heart.Rect);
    }

    [Fact]
    public void A_damaged_entry_gives_nothing_with_a_warning_while_the_rest_of_the_bundle_loads()
    {
        var writer = new AssetBundleWriter("o_text");
        writer.Add("good", new TextAsset("fine"));
        writer.Add("bad", new TextAsset(new string('x', 4000)));
        var path = _t.Write(writer);
        // Overwrite the start of the deflated payload of "bad" (after its local header's name) so that it no longer inflates.
        var bytes = File.ReadAllBytes(path);
        var start = bytes.AsSpan().IndexOf("bad.textasset"u8) + "bad.textasset".Length;
        // Deflate keeps the block type in bits 1 and 2 of the first byte. 0xFF makes it 3, a
        // reserved value that no decoder accepts.
        for (var i = start; i < start + 16; i++) bytes[i] = 0xFF;
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<TextAsset>("bad"));
        Assert.Contains("Text asset bad of bundle o_text", Assert.Single(_t.Warnings));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("good")!.Text);
    }

    [Fact]
    public void A_bundle_inside_a_package_archive_opens_through_the_package_reader()
    {
        var writer = new AssetBundleWriter("__scripts");
        writer.Add("__Scripts", new TextAsset("code"));
        var bundlePath = _t.Write(writer, Head);
        var apk = Path.Combine(_t.Root, "game.apk");
        using (var archive = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            // The bundle's head goes into the entry with it, so the offset given to LoadFromFile
            // counts from the start of the entry, not of the archive.
            archive.CreateEntryFromFile(bundlePath, "assets/AssetBundle/__scripts.vbundle", CompressionLevel.NoCompression);
        }

        var bundle = AssetBundle.LoadFromFile("jar:file://" + apk + "!/assets/AssetBundle/__scripts.vbundle", Head)!;

        Assert.Equal("__scripts", bundle.Name);
        Assert.Equal("code", bundle.LoadAsset<TextAsset>("__Scripts")!.Text);
    }

    [Fact]
    public void The_writer_rejects_a_second_asset_of_one_name_and_kind_and_names_paths_cannot_carry()
    {
        var writer = new AssetBundleWriter("o_ui");
        writer.AddImage("gold", AssetTestHost.Png(1, 1));
        // Names that differ only in case collide, matching how LoadAsset looks them up.
        Assert.Throws<InvalidOperationException>(() => writer.AddImage("Gold", AssetTestHost.Png(1, 1)));
        Assert.Throws<ArgumentException>(() => writer.AddImage("ui/gold", AssetTestHost.Png(1, 1)));
        Assert.Throws<ArgumentException>(() => writer.AddImage("silver", [1, 2, 3]));
        // The rejected calls leave the writer usable, and a text asset may share the image's name.
        writer.Add("gold", new TextAsset("another kind"));
    }

    /// <summary>
    /// Cuts the tail and keeps the head. The stream is closed on return, before the bundle is
    /// opened.
    /// </summary>
    private static void Truncate(string path, int length)
    {
        using var file = new FileStream(path, FileMode.Open);
        file.SetLength(length);
    }
}
