/*
 * Exercises the GLobal helpers that touch the file system, shipped data and device state. Make
 * creates input files under the engine's root, and links point at files outside the tree under
 * test to show that they aren't followed. The shipped-data and device helpers are static and take
 * their paths and values from the engine host, so each test sets up the host or its backend before
 * calling them.
 */
using System.IO.Compression;
using System.Text;
using Vexa.Engine;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Utils;

public sealed class FileAndDeviceTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Creates missing parent folders first, so a test can name a nested file directly, and returns
    /// the full path.
    /// </summary>
    private string Make(string relative, string text = "x")
    {
        var path = Path.Combine(_engine.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void DeleteDir_removes_the_tree_but_only_the_links_inside_it()
    {
        var outside = Make("outside/keep.txt");
        Make("tree/a.txt");
        Make("tree/sub/deeper/b.txt");
        var tree = Path.Combine(_engine.Root, "tree");
        // The links sit at two depths, one to a folder and one to a file, so both the recursion
        // and the file loop have to leave the target alone.
        Directory.CreateSymbolicLink(Path.Combine(tree, "sub", "dirlink"), Path.GetDirectoryName(outside)!);
        File.CreateSymbolicLink(Path.Combine(tree, "filelink"), outside);

        GLobal.DeleteDir(tree);
        GLobal.DeleteDir(tree); // missing: nothing to do

        Assert.False(Directory.Exists(tree));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void DeleteDir_of_a_link_removes_the_link_alone()
    {
        var outside = Make("outside/keep.txt");
        var link = Path.Combine(_engine.Root, "link");
        Directory.CreateSymbolicLink(link, Path.GetDirectoryName(outside)!);

        GLobal.DeleteDir(link);

        // Directory.Exists follows links and would also be false if only the target had gone, so
        // the file outside is checked as well.
        Assert.False(Directory.Exists(link));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void CopyDir_copies_recursively_overwrites_and_skips_links()
    {
        var secret = Make("outside/secret.txt");
        Make("from/a.txt", "new");
        Make("from/sub/b.txt", "b");
        Directory.CreateDirectory(Path.Combine(_engine.Root, "from", "empty"));
        Directory.CreateSymbolicLink(Path.Combine(_engine.Root, "from", "dirlink"), Path.GetDirectoryName(secret)!);
        File.CreateSymbolicLink(Path.Combine(_engine.Root, "from", "filelink"), secret);
        // The destination exists already with an old a.txt, so the copy has to merge into it and
        // overwrite.
        var stale = Make("to/a.txt", "old");
        var to = Path.GetDirectoryName(stale)!;

        GLobal.CopyDir(Path.Combine(_engine.Root, "from"), to);
        // A missing source is no error and must not leave an empty destination behind.
        GLobal.CopyDir(Path.Combine(_engine.Root, "missing"), Path.Combine(_engine.Root, "nowhere"));

        Assert.Equal("new", File.ReadAllText(Path.Combine(to, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(to, "sub", "b.txt")));
        Assert.True(Directory.Exists(Path.Combine(to, "empty")));
        // Path.Exists is true for files and folders alike, so this catches a link copied as a link
        // as well as one copied as its content.
        Assert.False(Path.Exists(Path.Combine(to, "dirlink")));
        Assert.False(Path.Exists(Path.Combine(to, "filelink")));
        Assert.False(Directory.Exists(Path.Combine(_engine.Root, "nowhere")));
    }

    [Fact]
    public void Shipped_files_are_read_as_bytes_and_text_or_reported_missing()
    {
        // The check mark takes several bytes in UTF-8, so decoding byte by byte would fail the
        // text comparison.
        File.WriteAllText(Path.Combine(_engine.Shipped, "Version"), "1.2.3 ✓");
        Directory.CreateDirectory(Path.Combine(_engine.Shipped, "sub"));
        File.WriteAllBytes(Path.Combine(_engine.Shipped, "sub", "data.bin"), [1, 2, 3]);

        Assert.Equal("1.2.3 ✓", GLobal.LoadFileTextFromStreamingAssets("Version", true));
        Assert.Equal([1, 2, 3], GLobal.LoadFileBytesFromStreamingAssets("sub/data.bin", false));
        // The second argument decides about a missing file: false gives null, true throws with the
        // full path in the message.
        Assert.Null(GLobal.LoadFileBytesFromStreamingAssets("nope", false));
        Assert.Null(GLobal.LoadFileTextFromStreamingAssets("nope", false));
        var missing = Assert.Throws<FileNotFoundException>(() => GLobal.LoadFileBytesFromStreamingAssets("nope", true));
        Assert.Equal("The file " + _engine.Shipped + "/nope is not exists", missing.Message);
    }

    /// <summary>
    /// The second name goes one level down and two up, ending one above the start. The third shows
    /// that a backslash counts as a separator on each platform, even where it is legal in a file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("../persistent/prefs")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("..\\outside.txt")]
    public void Shipped_file_names_cannot_leave_the_shipped_directory(string name)
    {
        Make("outside.txt");
        // The flag is false, yet the call throws: a name that climbs out is a bad argument and
        // isn't reported as a missing file.
        Assert.Throws<ArgumentException>(() => GLobal.LoadFileBytesFromStreamingAssets(name, false));
    }

    [Fact]
    public void Packaged_locations_are_read_through_the_package_reader()
    {
        var archive = Path.Combine(_engine.Root, "game.apk");
        // Closed before the host reads it, because the zip directory is written only on disposal.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/Version").Open();
            entry.Write(Encoding.UTF8.GetBytes("9.9"));
        }
        // Created after _engine, and the static helpers then read from this host. Its location
        // ends in "!/assets", so the name Version resolves to the entry assets/Version.
        using var packaged = new EngineHost(new EngineOptions
        {
            PersistentDataPath = _engine.Persistent,
            ShippedDataPath = "jar:file://" + archive + "!/assets",
        });

        Assert.Equal("9.9", GLobal.LoadFileTextFromStreamingAssets("Version", true));
        Assert.Null(GLobal.LoadFileBytesFromStreamingAssets("absent", false));
        Assert.Throws<FileNotFoundException>(() => GLobal.LoadFileBytesFromStreamingAssets("absent", true));
    }

    /// <summary>
    /// A carrier network counts as available but not as wifi; only the local network sets both
    /// flags.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability(NetworkReachability reachability, bool available, bool wifi)
    {
        _engine.Backend.Reachability = reachability;
        Assert.Equal((available, wifi), (GLobal.NetAvailable, GLobal.IsWifi));
    }

    /// <summary>
    /// Pixels are dip * dpi / 160, so 10 dip at 320 dpi give 10 * 320 / 160 = 20.
    /// </summary>
    [Theory]
    [InlineData(320f, 10f, 20f)]
    [InlineData(160f, 7f, 7f)]
    [InlineData(0f, 7f, 7f)] // density unknown: one pixel per dip
    public void DipToPix_scales_by_density(float dpi, float dip, float pixels)
    {
        _engine.Backend.Dpi = dpi;
        Assert.Equal(pixels, GLobal.DipToPix(dip));
    }
}
