using BenchmarkDotNet.Attributes;
using VexaLib.Framework.Update;

namespace Vexa.Bench.Update;

/// <summary>
/// Parsing the client's and the server's file lists of 10,000 entries each and finding the 100 changed entries, as the
/// hot update does, beside reading the same two texts with <see cref="string.Split(char, StringSplitOptions)"/> into a
/// dictionary and comparing. The allocation column shows what an unchanged entry costs: nothing.
/// </summary>
[MemoryDiagnoser]
public class FileListBenchmarks
{
    private const int Entries = 10_000;

    private string _old = "";
    private string _new = "";

    [GlobalSetup]
    public void Setup()
    {
        static string Md5(int i, int version) => (i * 2654435761u + (uint)version).ToString("x8") + "0123456789abcdef01234567";
        _old = string.Concat(Enumerable.Range(0, Entries).Select(i => "AssetBundle/bundle_" + i + ".vbundle|" + Md5(i, 0) + "|" + (1000 + i) + "\n"));
        _new = string.Concat(Enumerable.Range(0, Entries).Select(i => "AssetBundle/bundle_" + i + ".vbundle|" + Md5(i, i % 100 == 0 ? 1 : 0) + "|" + (1000 + i) + "\n"));
    }

    [Benchmark(Baseline = true, Description = "string.Split: both lists, dictionary, compare")]
    public int Split()
    {
        var old = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in _old.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('|');
            old[fields[0]] = fields[1];
        }
        var changed = 0;
        foreach (var line in _new.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('|');
            if (!old.TryGetValue(fields[0], out var md5) || md5 != fields[1]) changed++;
        }
        return changed;
    }

    [Benchmark(Description = "HotfixList: both lists, compare (changed entries made)")]
    public int HotfixListCompare()
    {
        var old = HotfixList.Parse(_old);
        var changed = new List<HotfixMetaInfo>();
        var reader = new HotfixListReader(_new);
        while (reader.Next(out var path, out var md5, out var size))
        {
            var index = old.IndexOf(path);
            if (index >= 0 && old.Md5At(index).SequenceEqual(md5)) continue;
            changed.Add(new HotfixMetaInfo(path.ToString(), md5.ToString(), size));
        }
        reader.Dispose();
        return changed.Count;
    }
}
