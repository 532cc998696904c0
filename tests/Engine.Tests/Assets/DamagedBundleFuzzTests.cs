/*
 * Runs a long series of damaged bundles through the loader and gathers the failures, so that one
 * report covers the whole run. WriteBundles makes five sound bundles once; for each case Damage
 * alters a copy of one, the copy is written over the same path, and LoadEverything opens it and
 * uses what it finds. One generator per case drives the choice of bundle, the damage and the way
 * of loading. The cases share one host, so each opened bundle is unloaded at the end of its case
 * and the log is cleared.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Vexa.Engine.Tests.Assets;

/// <summary>
/// Damaged copies of real bundles made by the writer (bit flips, cuts, zeroed runs, damaged end, index, directory
/// and local header records), each opened at its head offset and loaded whole, synchronously or asynchronously:
/// no exception may escape and no case may allocate by a size the damage claims. Seeded, so a failing case replays.
/// VEXA_ASSET_FUZZ_CASES sets how many cases run (2,000 unless set), VEXA_ASSET_FUZZ_SEED the seed, and
/// VEXA_ASSET_FUZZ_CASE runs that one case alone.
/// </summary>
[Collection("Engine")]
public sealed class DamagedBundleFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Head = 23;
    // The most a case may allocate: the largest bundle read whole a few times over, far below any size damage claims.
    private const long AllocationLimit = 48L << 20;

    /// <summary>
    /// Every asset name is asked for as each of these kinds, so kinds that do not match the entry
    /// are tried too, along with a component type and the untyped Object.
    /// </summary>
    private static readonly Type[] s_kinds =
    [
        typeof(Texture2D), typeof(Sprite), typeof(AudioClip), typeof(TextAsset), typeof(Font), typeof(Material),
        typeof(Shader), typeof(Mesh), typeof(TestData), typeof(GameObject), typeof(TestButton), typeof(Object),
    ];

    private readonly AssetTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Damaged_bundles_open_and_load_without_an_exception_or_an_allocation_of_a_claimed_size()
    {
        var cases = Setting("VEXA_ASSET_FUZZ_CASES", 2000);
        var seed = Setting("VEXA_ASSET_FUZZ_SEED", 20_240_611);
        var only = Setting("VEXA_ASSET_FUZZ_CASE", -1);
        var originals = WriteBundles();
        var path = Path.Combine(_t.Root, "damaged", "bundle.vbundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var failures = new List<string>();
        long largestAllocation = 0;
        var opened = 0;
        var clock = Stopwatch.StartNew();
        // The engine log copies every warning to the console: a run of this size would flood it.
        var console = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            for (var n = only >= 0 ? only : 0; n < (only >= 0 ? only + 1 : cases); n++)
            {
                // Each case has a generator of its own, made from the seed and its number, so case
                // 17 run alone draws the same values as in a full run. The product may overflow
                // and wrap, which does no harm since it only has to be repeatable. Damage and
                // LoadEverything draw from it as well: a draw added or moved in either changes
                // what a noted seed and case number replay.
                var random = new Random(unchecked(seed * 1_000_003 + n));
                var original = originals[random.Next(originals.Length)];
                var (bytes, damage) = Damage(original, random);
                File.WriteAllBytes(path, bytes);
                // This counter covers the calling thread, so what the workers allocate in an
                // asynchronous case is not part of the figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    if (LoadEverything(path, async: random.Next(6) == 0, random)) opened++;
                }
                catch (Exception e)
                {
                    failures.Add("case " + n + " (" + damage + "): " + e);
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                largestAllocation = Math.Max(largestAllocation, allocated);
                if (allocated > AllocationLimit) failures.Add("case " + n + " (" + damage + "): allocated " + allocated + " bytes");
                _t.Logs.Clear();
            }
        }
        finally
        {
            Console.SetError(console);
        }

        using var process = Process.GetCurrentProcess();
        output.WriteLine(cases + " damaged bundles (seed " + seed + "), " + opened + " opened, in " + clock.Elapsed.TotalSeconds.ToString("F1") + " s; "
            + "largest allocation of a case " + (largestAllocation >> 10) + " KiB; peak working set of the process " + (process.PeakWorkingSet64 >> 20) + " MiB");
        Assert.True(failures.Count == 0, failures.Count + " of " + cases + " cases failed; replay one with VEXA_ASSET_FUZZ_SEED=" + seed + " VEXA_ASSET_FUZZ_CASE=n:\n" + string.Join("\n", failures.Take(10)));
        // If no bundle opened, the run would have tested the opening alone and none of the loads
        // behind it.
        Assert.True(opened > 0);
    }

    /// <summary>Opens the bundle and loads every asset of every kind, reads every texture's pixels, copies every template and loads every scene; false when it does not open.</summary>
    private bool LoadEverything(string path, bool async, Random random)
    {
        AssetBundle? bundle;
        if (async)
        {
            var request = AssetBundle.LoadFromFileAsync(path, Head);
            _t.RunUntil(() => request.IsDone);
            bundle = request.AssetBundle;
        }
        else
        {
            bundle = AssetBundle.LoadFromFile(path, Head);
        }
        if (bundle == null) return false;
        var loaded = new List<Object>();
        if (async)
        {
            // The requests are all started before a frame runs, so they are in flight together:
            // two names make 24 of them.
            var requests = bundle.GetAllAssetNames().SelectMany(name => s_kinds.Select(kind => bundle.LoadAssetAsync(name, kind))).ToList();
            _t.RunUntil(() => requests.All(r => r.IsDone));
            // A kind that does not match gives null, an ordinary result here, and OfType drops it.
            // One asset can be in the list more than once, for example as Texture2D and as Object.
            loaded.AddRange(requests.Select(r => r.Asset).OfType<Object>());
        }
        else
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                foreach (var kind in s_kinds)
                {
                    if (bundle.LoadAsset(name, kind) is { } asset) loaded.Add(asset);
                }
            }
        }
        foreach (var asset in loaded)
        {
            switch (asset)
            {
                case Texture2D texture:
                    // Reading the pixels may turn the texture into its stand-in: the size is read afterwards.
                    var pixels = texture.GetPixelData().Length;
                    // The format's numeric value serves as the bytes per pixel: 4 by 2 pixels at 4
                    // bytes make 32.
                    Assert.Equal(texture.Width * texture.Height * (int)texture.Format, pixels);
                    break;
                // Some sprites make their textures only after the bundle closed.
                case Sprite sprite when random.Next(2) == 0:
                    _ = sprite.Texture.GetPixelData();
                    break;
                case GameObject template:
                    Object.DestroyImmediate(Object.Instantiate(template));
                    break;
            }
        }
        foreach (var scene in bundle.GetAllSceneNames())
        {
            if (async)
            {
                var op = SceneManager.LoadSceneAsync(scene);
                _t.RunUntil(() => op.IsDone);
            }
            else
            {
                SceneManager.LoadScene(scene);
                _t.Host.Step(1f / 60);
            }
        }
        bundle.Unload(random.Next(2) == 0);
        // The textures are read once more after the unload, whether or not it took the assets with
        // it. This also reaches the sprites skipped above, whose pixels are asked for here for the
        // first time.
        foreach (var texture in loaded.OfType<Texture2D>()) _ = texture.GetPixelData();
        foreach (var sprite in loaded.OfType<Sprite>()) _ = sprite.Texture.GetPixelData();
        return true;
    }

    /// <summary>A damaged copy of <paramref name="original"/> and what was done to it.</summary>
    private static (byte[] Bytes, string Damage) Damage(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        var damage = new List<string>();
        // Both positions come from the undamaged original, so an earlier round of damage cannot
        // lead a later one astray.
        var (indexStart, indexLength) = IndexOf(original);
        var directory = DirectoryOf(original);
        var length = bytes.Length;
        // Three cases in four get one round of damage; the others get one to three, so about one
        // case in six has more than one.
        for (var k = 1 + (random.Next(4) == 0 ? random.Next(3) : 0); k > 0; k--)
        {
            switch (random.Next(8))
            {
                case 0:
                case 1:
                    var flips = 1 + random.Next(8);
                    for (var i = 0; i < flips; i++) bytes[Head + random.Next(length - Head)] ^= (byte)(1 << random.Next(8));
                    damage.Add(flips + " flips");
                    break;
                case 2:
                    // Only the length shrinks here. The array keeps its size until the return, so
                    // later rounds can still write past the cut, where their changes are dropped.
                    length = Head + random.Next(length - Head);
                    damage.Add("cut at " + length);
                    break;
                case 3:
                    var start = Head + random.Next(length - Head);
                    // Half of the runs are 1 to 64 bytes long and the others 1 to 4096, clipped at
                    // the current end.
                    var run = Math.Min(length - start, 1 + random.Next(random.Next(2) == 0 ? 64 : 4096));
                    bytes.AsSpan(start, run).Clear();
                    damage.Add(run + " zeros at " + start);
                    break;
                case 4:
                    // The 38 bytes are the zip end record's fixed 22 and the writer's 16-byte
                    // comment. After a cut they are simply the last 38 that remain; a cut at 30
                    // gives a start of -8, which Flip ignores.
                    Flip(bytes, length - 38, 38, random);
                    damage.Add("end record");
                    break;
                case 5:
                    Flip(bytes, indexStart, indexLength, random);
                    damage.Add("index");
                    break;
                case 6:
                    // Covers the directory up to the end record. A cut ahead of the directory
                    // makes this length negative, and Flip then does nothing.
                    Flip(bytes, directory, length - 38 - directory, random);
                    damage.Add("directory");
                    break;
                default:
                    // The first 30 bytes of some entry: its local header.
                    var local = original.AsSpan(Head, indexStart - Head).IndexOf(LocalSignature);
                    for (var skip = random.Next(50); skip > 0 && local >= 0; skip--)
                    {
                        var next = original.AsSpan(Head + local + 4, indexStart - Head - local - 4).IndexOf(LocalSignature);
                        // The search resumes four bytes past the current signature, so its result
                        // is relative to that point: from 0, a hit at 96 means 100. Without a
                        // further hit the last header stays chosen, which is where large skips end
                        // in a bundle of few entries.
                        local = next < 0 ? local : local + 4 + next;
                    }
                    Flip(bytes, Head + Math.Max(0, local), 30, random);
                    damage.Add("local header");
                    break;
            }
        }
        // At least one byte is kept after the head: a cut at 23 still gives a file of 24 bytes.
        return (bytes.AsSpan(0, Math.Max(length, Head + 1)).ToArray(), string.Join(", ", damage));
    }

    private static ReadOnlySpan<byte> LocalSignature => [0x50, 0x4B, 0x03, 0x04];

    private static void Flip(byte[] bytes, int start, int length, Random random)
    {
        // Keeps out the empty and negative ranges that cuts leave behind; Random.Next would throw
        // on a negative length.
        if (length <= 0 || start < 0) return;
        for (var i = 1 + random.Next(4); i > 0; i--)
        {
            var at = Math.Min(bytes.Length - 1, start + random.Next(length));
            // One change in three sets a random byte, which may equal the old one; the others flip
            // a single bit.
            bytes[at] = random.Next(3) == 0 ? (byte)random.Next(256) : (byte)(bytes[at] ^ (1 << random.Next(8)));
        }
    }

    // The writer's archive comment points at the index: offset (from the archive's start) and length.
    private static (int Start, int Length) IndexOf(byte[] bundle)
    {
        var comment = bundle.AsSpan(bundle.Length - 16);
        // The 16 bytes are a 4-byte magic, the 8-byte offset at 4 and the 4-byte length at 12.
        return (Head + (int)BinaryPrimitives.ReadInt64LittleEndian(comment[4..]), BinaryPrimitives.ReadInt32LittleEndian(comment[12..]));
    }

    /// <summary>
    /// In the end record, which starts 38 bytes before the end, the field at 16 is the directory's
    /// offset from the archive's start. It has 32 bits, enough as long as these bundles need no
    /// zip64.
    /// </summary>
    private static int DirectoryOf(byte[] bundle) => Head + (int)BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(bundle.Length - 38 + 16));

    /// <summary>Bundles like the sample's: icons and their sprites, a window template, a scene, sounds, data and a font.</summary>
    private byte[][] WriteBundles()
    {
        var icons = new AssetBundleWriter("o_icons");
        // A fixed seed of its own, apart from the run's, so the icons do not change with
        // VEXA_ASSET_FUZZ_SEED.
        var random = new Random(1);
        for (var i = 0; i < 12; i++)
        {
            var side = 4 << random.Next(5);
            icons.AddImage("icon_" + i, AssetTestHost.Png(side, side / 2, (x, y) => new Color(random.NextSingle(), x / (float)side, y / (float)side, 1)));
            // Every third sprite is cut from part of its image. With the smallest side, 4, the
            // image is 4 by 2 and the rectangle at (1, 1) is 2 by 1, which just fits.
            icons.AddSprite("icon_" + i, "icon_" + i, i % 3 == 0 ? new Rect(1, 1, side / 2, side / 4) : null, AssetTestHost.Centre, 100, i % 2 == 0 ? new Vector4(1, 0, 1, 0) : default);
        }
        icons.AddImage("photo", AssetTestHost.RedJpeg());
        icons.AddSprite("photo_corner", "photo", new Rect(0, 0, 4, 4), Vector2.Zero);

        var ui = new AssetBundleWriter("p_ui_alert");
        var alert = new GameObject("Alert", typeof(TestButton), typeof(TestEverything));
        var caption = new GameObject("Caption", typeof(TestLabel));
        caption.Transform.SetParent(alert.Transform, false);
        caption.GetComponent<TestLabel>()!.Text = new string('x', 300);
        // References between the template's own objects give the damage links to break, not just
        // plain values.
        alert.GetComponent<TestButton>()!.Label = caption.GetComponent<TestLabel>();
        var everything = alert.GetComponent<TestEverything>()!;
        everything.Numbers = [.. Enumerable.Range(0, 200)];
        everything.Words = [.. Enumerable.Range(0, 50).Select(i => "word" + i)];
        everything.Other = caption;
        ui.Add("alert", alert);
        ui.Add("red", new Material("UI/Default") { Color = new Color(1, 0, 0) });
        ui.AddShader("ui_default", "shader \"UI/Default\" { " + new string(' ', 400) + "}");
        ui.Add("quad", new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2], Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] });
        var data = ScriptableObject.CreateInstance<TestData>();
        data.Title = "manifest";
        data.Pairs = [.. Enumerable.Range(0, 100).Select(i => "p_bundle_" + i)];
        ui.Add("resloadmanifest", data);
        ui.Add("langsource", new TextAsset(string.Join("\n", Enumerable.Range(0, 200).Select(i => "key" + i + "=value " + i))));
        ui.AddImage("panel", AssetTestHost.Png(32, 32));

        var scene = new AssetBundleWriter("s_battle");
        var hud = new GameObject("Hud", typeof(TestButton));
        var world = new GameObject("World", typeof(TestEverything));
        scene.AddScene("battle", [hud, world]);

        var sounds = new AssetBundleWriter("a_sounds");
        sounds.AddAudio("click", AssetTestHost.Wav(channels: 1, rate: 22050, frames: 2000));
        sounds.AddAudio("theme", AssetTestHost.Ogg(channels: 2, rate: 44100, lastGranule: 88200));

        var font = new AssetBundleWriter("f_main");
        font.AddFont("main", File.ReadAllBytes(UI.UIScene.FontPath("DejaVuSans.ttf")));
        font.Add("hint", new TextAsset("the font bundle"));

        // The order matters below: the first four take turns, and the last, the font, is the rare
        // one.
        var paths = new[] { _t.Write(icons, Head), _t.Write(ui, Head), _t.Write(scene, Head), _t.Write(sounds, Head), _t.Write(font, Head) };
        Object.DestroyImmediate(alert);
        Object.DestroyImmediate(hud);
        Object.DestroyImmediate(world);
        // Read into memory once; each case then damages a clone, so these bytes stay intact.
        var bytes = paths.Select(File.ReadAllBytes).ToArray();
        // The font bundle is large and mostly one payload: it takes one case in twenty-one.
        return [.. Enumerable.Range(0, 20).Select(i => bytes[i % 4]), bytes[4]];
    }

    /// <summary>
    /// A variable that is unset or not a whole number gives the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var value) ? value : fallback;
}
