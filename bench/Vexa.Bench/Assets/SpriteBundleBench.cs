using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;

namespace Vexa.Bench.Assets;

/// <summary>
/// Opening a bundle of 1,000 small sprites and loading every one of them, against the physical limit: reading
/// the same payload bytes (each sprite's description and image) from a plain file with a <see cref="FileStream"/>.
/// Goals: at most 1.3 times the baseline closing with <c>Unload(true)</c>, at most 1.5 times with <c>Unload(false)</c>.
/// A loaded texture reads its image when its pixels are first needed, so the variant that closes the bundle
/// keeping its assets also measures copying every image out before the file closes.
/// </summary>
[MemoryDiagnoser]
public class SpriteBundleBench
{
    private const int Count = 1000;
    private const int Head = 23;

    private string _directory = "";
    private string _bundlePath = "";
    private string _plainPath = "";
    private string[] _names = [];
    private (long Offset, int Length)[] _payloads = [];
    private EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Directory.CreateTempSubdirectory("vexa-bench-").FullName;
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _directory, ShippedDataPath = _directory });
        var writer = new AssetBundleWriter("o_icons");
        _names = new string[Count];
        using var plain = new MemoryStream();
        var payloads = new List<(long, int)>();
        var random = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            _names[i] = "icon_" + i;
            var texture = new Texture2D(16, 16);
            for (var p = 0; p < 8; p++) texture.SetPixel(random.Next(16), random.Next(16), new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()));
            var png = ImageOf(texture);
            var meta = SpriteRecord(_names[i], png);
            writer.AddImage(_names[i], png);
            writer.AddRaw(_names[i], "sprite", meta);
            foreach (var payload in new[] { meta, png })
            {
                payloads.Add((plain.Position, payload.Length));
                plain.Write(payload);
            }
        }
        _bundlePath = Path.Combine(_directory, "o_icons.vbundle");
        writer.WriteTo(_bundlePath, new byte[Head]);
        _plainPath = Path.Combine(_directory, "payloads.bin");
        File.WriteAllBytes(_plainPath, plain.ToArray());
        _payloads = [.. payloads];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long ReadPayloadsWithFileStream()
    {
        long total = 0;
        using var file = new FileStream(_plainPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        foreach (var (offset, length) in _payloads)
        {
            var bytes = new byte[length];
            file.Position = offset;
            file.ReadExactly(bytes);
            total += bytes[0];
        }
        return total;
    }

    [Benchmark]
    public long OpenBundleAndLoadAllSprites()
    {
        long total = 0;
        var bundle = AssetBundle.LoadFromFile(_bundlePath, Head)!;
        foreach (var name in _names) total += (long)bundle.LoadAsset<Sprite>(name)!.Rect.Width;
        bundle.Unload(true);
        return total;
    }

    [Benchmark]
    public long OpenLoadTexturesOnly()
    {
        long total = 0;
        var bundle = AssetBundle.LoadFromFile(_bundlePath, Head)!;
        foreach (var name in _names) total += bundle.LoadAsset<Texture2D>(name)!.Width;
        bundle.Unload(false);
        return total;
    }

    [Benchmark]
    public long OpenLoadAllThenCloseKeepingThem()
    {
        long total = 0;
        var bundle = AssetBundle.LoadFromFile(_bundlePath, Head)!;
        foreach (var name in _names) total += (long)bundle.LoadAsset<Sprite>(name)!.Rect.Width;
        bundle.Unload(false);
        return total;
    }

    [Benchmark]
    public int OpenBundleOnly()
    {
        var bundle = AssetBundle.LoadFromFile(_bundlePath, Head)!;
        bundle.Unload(true);
        return 1;
    }

    /// <summary>The stored record of a nine-sliced sprite of the whole image, as the writer makes it.</summary>
    private static byte[] SpriteRecord(string name, byte[] png)
    {
        var writer = new AssetBundleWriter("one");
        writer.AddImage(name, png);
        writer.AddSprite(name, name, null, new System.Numerics.Vector2(0.5f, 0.5f), 100, new System.Numerics.Vector4(2, 2, 2, 2));
        return Entry(writer, name + ".sprite");
    }

    private static byte[] ImageOf(Texture2D texture)
    {
        // The writer stores textures made in code as PNG; read the image back out of a one-entry bundle.
        var writer = new AssetBundleWriter("one");
        writer.Add("t", texture);
        return Entry(writer, "t.texture2d");
    }

    private static byte[] Entry(AssetBundleWriter writer, string entryName)
    {
        using var stream = new MemoryStream();
        writer.WriteTo(stream, []);
        stream.Position = 0;
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        using var entry = zip.GetEntry(entryName)!.Open();
        using var copy = new MemoryStream();
        entry.CopyTo(copy);
        return copy.ToArray();
    }
}
