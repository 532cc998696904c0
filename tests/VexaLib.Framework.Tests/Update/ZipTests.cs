/*
 * Packs and unpacks small archives on disk and checks what lands there, the error texts and the
 * progress reports. Each test works below _dir, a folder inside the root of its own TestEngine.
 * Archive builds the input with exact entry names, hostile ones included, and Frames drives the
 * stepwise unpacker to its end. Zip, Unzip and UnZip answer with a text, empty on success, while a
 * refusal in UnZipAsync surfaces as an exception during stepping.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using VexaLib.Framework.Tests.Utils;
using VexaLib.Framework.Update;

namespace VexaLib.Framework.Tests.Update;

/// <summary>VXZip over real archives in a temporary directory: packing, the three ways of unpacking, strings, and hostile entry names.</summary>
public sealed class ZipTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _dir;

    /// <summary>
    /// Field initialisers run before the constructor body, so _engine.Root is ready here; xUnit
    /// builds a new instance per test, which keeps the tests' folders apart.
    /// </summary>
    public ZipTests() => _dir = Directory.CreateDirectory(Path.Combine(_engine.Root, "zip")).FullName;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Zip_packs_the_tree_with_empty_directories_but_no_meta_or_manifest_files()
    {
        var source = Directory.CreateDirectory(Path.Combine(_dir, "pack")).FullName;
        File.WriteAllText(Path.Combine(source, "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "a.txt.meta"), "meta");
        File.WriteAllText(Path.Combine(source, "manifest_all"), "manifest");
        Directory.CreateDirectory(Path.Combine(source, "sub", "empty"));
        File.WriteAllText(Path.Combine(source, "sub", "b.txt"), "b");

        // The archive is named after the source folder and put into the first argument, hence
        // pack.zip in _dir.
        Assert.Equal("", VXZip.Zip(_dir, source, null));

        using var archive = ZipFile.OpenRead(Path.Combine(_dir, "pack.zip"));
        // "sub" has no entry of its own because sub/b.txt already implies it; only the empty
        // folder needs one, marked by the trailing slash.
        Assert.Equal(["a.txt", "sub/b.txt", "sub/empty/"], archive.Entries.Select(e => e.FullName).Order());
    }

    [Fact]
    public void Unzip_extracts_everything_and_a_missing_archive_is_an_error_text()
    {
        var zip = Archive(("x/one.txt", "1"), ("x/empty/", null), ("two.txt", "22"));
        var progress = new List<float>();

        Assert.Equal("", VXZip.Unzip(zip, Path.Combine(_dir, "out"), progress.Add));
        var missing = VXZip.Unzip(Path.Combine(_dir, "none.zip"), Path.Combine(_dir, "out2"), progress.Add);

        Assert.Equal("1", File.ReadAllText(Path.Combine(_dir, "out", "x", "one.txt")));
        Assert.True(Directory.Exists(Path.Combine(_dir, "out", "x", "empty")));
        Assert.Contains("none.zip", missing);
        // Unzip reports progress up to 100, unlike UnZip and UnZipAsync, whose reports end at 1.
        Assert.Contains(100f, progress);
    }

    [Fact]
    public void UnZip_writes_inside_a_directory_given_without_slash_and_keeps_existing_files_unless_told()
    {
        // There is no entry for "dir/" itself, so UnZip has to create the folder before it writes
        // fresh.txt.
        var zip = Archive(("keep.txt", "new"), ("dir/fresh.txt", "fresh"));
        var target = Path.Combine(_dir, "target");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "keep.txt"), "old");
        var progress = new List<float>();

        Assert.Equal("", VXZip.UnZip(zip, target, "", overWrite: false, progress.Add));

        Assert.Equal("old", File.ReadAllText(Path.Combine(target, "keep.txt")));
        Assert.Equal("fresh", File.ReadAllText(Path.Combine(target, "dir", "fresh.txt")));
        // Joining target and entry name without a separator would give this sibling path.
        Assert.False(File.Exists(Path.Combine(_dir, "targetkeep.txt")));
        // One report per entry: keep.txt counts although its file was left alone.
        Assert.Equal(2, progress.Count);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal("", VXZip.UnZip(zip, target, null, overWrite: true, null));
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "keep.txt")));
    }

    [Fact]
    public void UnZipAsync_yields_a_frame_only_past_its_threshold_and_reports_one_at_the_end()
    {
        // Twenty files of 1000 characters each, small enough in total to stay under the threshold
        // in force at the first run.
        var zip = Archive([.. Enumerable.Range(0, 20).Select(i => ("f" + i + ".txt", (string?)new string((char)('a' + i), 1000)))]);
        var progress = new List<float>();

        Assert.Equal(0, Frames(VXZip.UnZipAsync(zip, Path.Combine(_dir, "small"), null, true, progress.Add)));
        Assert.Equal(1f, progress[^1]);
        // Must follow the first run, which relies on the higher threshold. At 5 each 1000-byte
        // file passes the limit, so 20 entries give 20 frames.
        VXZip.Threshold = 5;
        using var stream = File.OpenRead(zip);
        Assert.Equal(20, Frames(VXZip.UnZipAsync(stream, Path.Combine(_dir, "spread"), null, true, null)));
        // The overload taking a stream leaves it open; closing it is the caller's job.
        Assert.True(stream.CanRead);
        Assert.Equal(20, Directory.GetFiles(Path.Combine(_dir, "spread")).Length);
    }

    /// <summary>
    /// The samples cover empty text, plain ASCII, multi-byte characters and an embedded NUL, so
    /// neither a character count taken for a byte count nor a stop at NUL would pass.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("热更新 ✓ مرحبا\n\0end")]
    public void Strings_survive_compression(string text) => Assert.Equal(text, VXZip.DecompressString(VXZip.CompressString(text)));

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    public void An_entry_that_would_land_outside_the_target_is_refused_by_every_way_of_unpacking(string hostile)
    {
        // The good entry comes first, so the check at the end can show that UnZip had written it
        // before it met the refused one.
        var zip = Archive(("good.txt", "good"), (hostile, "evil"));
        // Two levels below _dir, so "../evil.txt" from a/b would land in a/evil.txt, still within
        // the test's own folder.
        var target = Path.Combine(_dir, "a", "b");

        var entryWise = VXZip.UnZip(zip, target, null, true, null);
        var whole = VXZip.Unzip(zip, Path.Combine(_dir, "a", "c"), null);
        // The routine is stepped inside the lambda because a refusal may be raised only once
        // stepping reaches the entry.
        var spread = Assert.Throws<InvalidDataException>(() => Frames(VXZip.UnZipAsync(zip, Path.Combine(_dir, "a", "d"), null, true, null)));

        Assert.Contains("refused", entryWise);
        // The library's extractor refuses parent traversal and roots a rooted name inside the target.
        if (hostile.Contains("..")) Assert.NotEqual("", whole);
        Assert.Contains(hostile, spread.Message);
        Assert.Equal("good", File.ReadAllText(Path.Combine(target, "good.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "a", "evil.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "evil.txt")));
        // A file of that name may already exist on the machine, so only one holding this test's
        // content counts as an escape.
        Assert.False(File.Exists("/tmp/evil.txt") && File.ReadAllText("/tmp/evil.txt") == "evil");
    }

    /// <summary>Runs a step routine to its end; the number of frames it yielded.</summary>
    private static int Frames(IEnumerator routine)
    {
        var frames = 0;
        while (routine.MoveNext()) frames++;
        return frames;
    }

    /// <summary>An archive of the entries in order (a null content makes a directory entry), names kept exactly as given.</summary>
    private string Archive(params (string Name, string? Content)[] entries)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".zip");
        // The block must close before the path is returned: the zip directory is written on
        // disposal, and without it the file can't be read.
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, content) in entries)
            {
                var entry = archive.CreateEntry(name);
                if (content == null) continue;
                // Disposed at the end of each pass, since an archive in Create mode allows one
                // open entry at a time.
                using var stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        return path;
    }
}
