using BenchmarkDotNet.Attributes;
using ICSharpCode.SharpZipLib.Zip;
using Vexa.Engine;
using VexaLib.Framework.Update;

namespace Vexa.Bench.Update;

/// <summary>
/// Unpacking one 20 MB archive (200 entries of 100 KiB, half compressible text, half random) into a directory: VXZip's
/// entry-by-entry <see cref="VXZip.UnZip"/>, its spread-over-frames <see cref="VXZip.UnZipAsync(string, string, string, bool, Action{float})"/>
/// run to its end and its whole-archive <see cref="VXZip.Unzip"/>, beside SharpZipLib's own <see cref="FastZip"/> on the same archive.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class ZipBenchmarks
{
    private string _dir = "";
    private string _zip = "";
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("vexa-bench-zip-").FullName;
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir });
        _zip = Path.Combine(_dir, "archive.zip");
        var random = new Random(5);
        using var output = new ZipOutputStream(File.Create(_zip));
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[100 * 1024];
            if (i % 2 == 0) random.NextBytes(bytes);
            else for (var j = 0; j < bytes.Length; j++) bytes[j] = (byte)"the quick brown fox jumps over the lazy dog "[(j * 7 + i) % 44];
            output.PutNextEntry(new ZipEntry("dir" + i % 10 + "/entry" + i + ".bin"));
            output.Write(bytes);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "SharpZipLib FastZip.ExtractZip")]
    public void FastZipExtract() => new FastZip().ExtractZip(_zip, Path.Combine(_dir, "fast"), null);

    [Benchmark(Description = "VXZip.UnZip (entry by entry)")]
    public string EntryByEntry() => VXZip.UnZip(_zip, Path.Combine(_dir, "entries"), null, overWrite: true, null);

    [Benchmark(Description = "VXZip.UnZipAsync run to its end")]
    public int Spread()
    {
        var frames = 0;
        var routine = VXZip.UnZipAsync(_zip, Path.Combine(_dir, "spread"), null, overWrite: true, null);
        while (routine.MoveNext()) frames++;
        return frames;
    }

    [Benchmark(Description = "VXZip.Unzip (whole archive)")]
    public string Whole() => VXZip.Unzip(_zip, Path.Combine(_dir, "whole"), null);
}
