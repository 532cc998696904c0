using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;

namespace Vexa.Engine.Tests.Assets;

/// <summary>A headless host with its own data directories and a record of what the engine logged.</summary>
internal sealed class AssetTestHost : IDisposable
{
    public AssetTestHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "vexa-assets-" + Guid.NewGuid().ToString("N"));
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Shipped = Directory.CreateDirectory(Path.Combine(Root, "shipped")).FullName;
        Host = new EngineHost(new EngineOptions { PersistentDataPath = Persistent, ShippedDataPath = Shipped });
        EngineLog.MessageReceived += (condition, _, type) => Logs.Add((condition, type));
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Shipped { get; }
    public EngineHost Host { get; }
    public List<(string Text, LogType Type)> Logs { get; } = [];

    public List<string> Warnings => Logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToList();

    public List<string> Errors => Logs.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();

    /// <summary>Writes the bundle to "name.vbundle" under the root, after a head of <paramref name="headLength"/> bytes.</summary>
    public string Write(AssetBundleWriter writer, int headLength = 0)
    {
        var path = Path.Combine(Root, writer.BundleName + AssetBundle.FileSuffix);
        var head = new byte[headLength];
        for (var i = 0; i < head.Length; i++) head[i] = (byte)(0xA0 + i);
        writer.WriteTo(path, head);
        return path;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds after one and returns how many ran. Asynchronous loads finish
    /// when their worker threads do, in real time, so the frames are bounded by a wall-clock limit, not a count.
    /// </summary>
    public int RunUntil(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        for (var frames = 1; ; frames++)
        {
            Host.Step(1f / 60);
            if (done()) return frames;
            if (limit.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The condition still fails after " + frames + " frames: " + string.Join("; ", Warnings));
            // Leave the workers the processor between frames.
            Thread.Yield();
        }
    }

    public AssetBundle Open(AssetBundleWriter writer, int headLength = 0) =>
        AssetBundle.LoadFromFile(Write(writer, headLength), (ulong)headLength) ?? throw new InvalidOperationException("The bundle did not open: " + string.Join("; ", Warnings));

    public void Dispose()
    {
        if (!Host.IsDisposed)
        {
            foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
            Host.Dispose();
        }
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A PNG of <paramref name="width"/> x <paramref name="height"/> whose pixel (x, y from the bottom) is <paramref name="color"/>(x, y).</summary>
    public static byte[] Png(int width, int height, Func<int, int, Color> color)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = color(x, y);
                var i = ((height - 1 - y) * width + x) * 4;
                pixels[i] = (byte)(c.R * 255);
                pixels[i + 1] = (byte)(c.G * 255);
                pixels[i + 2] = (byte)(c.B * 255);
                pixels[i + 3] = (byte)(c.A * 255);
            }
        }
        return PngEncoder.Encode(pixels, width, height, TextureFormat.RGBA32);
    }

    public static byte[] Png(int width, int height) => Png(width, height, (x, y) => new Color(x / (float)width, y / (float)height, 0.5f));

    /// <summary>An 8 x 8 JPEG, all red.</summary>
    public static byte[] RedJpeg()
    {
        var rgb = new byte[8 * 8 * 3];
        for (var i = 0; i < rgb.Length; i += 3) rgb[i] = 255;
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);
        return jpeg.ToArray();
    }

    /// <summary>A 16-bit PCM WAV file of <paramref name="frames"/> frames.</summary>
    public static byte[] Wav(int channels, int rate, int frames)
    {
        var data = frames * channels * 2;
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        w.Write(new byte[data]);
        return s.ToArray();
    }

    /// <summary>An Ogg stream of two pages: the Vorbis identification header, then a last page at <paramref name="lastGranule"/>.</summary>
    public static byte[] Ogg(int channels, int rate, long lastGranule)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        return [.. Page(0, 2, id), .. Page(lastGranule, 4, new byte[40])];

        static byte[] Page(long granule, byte flags, byte[] packet)
        {
            var page = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(page);
            page[5] = flags;
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }
    }

    public static Vector2 Centre => new(0.5f, 0.5f);
}
