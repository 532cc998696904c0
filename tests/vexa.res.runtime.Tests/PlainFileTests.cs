/*
 * Checks where resource files are looked for and how plain files are read from the writable and
 * the shipped directory. Each test first builds a ResTestHost, because the static members of
 * FileStrategy, VxPath and VxPathInternal answer for the engine host that is current. WriteShipped
 * and WritePersistent then place files on either side, and the outcome is judged by the path or
 * text returned, the copy left on disk and the messages gathered in Logs. Disposing the host
 * deletes its directories.
 */
using Vexa.Engine;
using VexaLib.Core;

namespace Vexa.Res.Tests;

public sealed class PlainFileTests
{
    [Fact]
    public void DataDirectoriesComeFromTheEngine()
    {
        using var host = new ResTestHost();
        Assert.Equal(host.PersistentDir, FileStrategy.WritableDir);
        Assert.Equal(host.ShippedDir, FileStrategy.ReadOnlyDir);
        // The expected value is joined with a forward slash, so the exact string is fixed and not
        // just an equivalent path.
        Assert.Equal(host.PersistentDir + "/AssetBundle", FileStrategy.WritableAssetBundleDir);
        Assert.Equal(host.PersistentDir, VxPathInternal.WritableDir);
        Assert.Equal("_files.txt", FileStrategy.HotFixListFile);
        Assert.Equal("__Scripts", FileStrategy.HotFixDll);
    }

    [Fact]
    public void DataDirectoriesAreThoseOfTheCurrentHostAndTheWritableOneIsKept()
    {
        using var first = new ResTestHost();
        // Asking once before the second host exists gives a remembered path the chance to go
        // stale, which the assertions below would show.
        _ = FileStrategy.WritableDir;
        using (var second = new EngineHost(new EngineOptions { PersistentDataPath = first.Root + "/other", ShippedDataPath = first.Root + "/other-shipped" }))
        {
            Assert.Equal(first.Root + "/other", FileStrategy.WritableDir);
            Assert.Equal(first.Root + "/other/AssetBundle", FileStrategy.WritableAssetBundleDir);
            Assert.Equal(first.Root + "/other-shipped", FileStrategy.ReadOnlyDir);
        }
        first.Host.MakeCurrent();
        Assert.Equal(first.PersistentDir, FileStrategy.WritableDir);
        Assert.Equal(first.ShippedDir, FileStrategy.ReadOnlyDir);
    }

    [Theory]
    [InlineData("shipped", false)]
    [InlineData("both", true)]
    [InlineData("hot", true)]
    [InlineData("neither", false)]
    [InlineData("folder", false)]
    public void HotUpdatedCopyComesFirstAndTheShippedPathAfter(string where, bool expectHot)
    {
        using var host = new ResTestHost();
        const string relative = "AssetBundle/o_ui.vbundle";
        // "both" meets this condition and the next, so a file lies on each side, while "neither"
        // and "folder" write no file at all.
        if (where is "shipped" or "both") host.WriteShipped(relative, "shipped");
        if (where is "hot" or "both") host.WritePersistent(relative, "hot");
        // A folder of that name is no hot-updated copy.
        if (where == "folder") Directory.CreateDirectory(Path.Combine(host.PersistentDir, relative));

        var path = FileStrategy.HotUpdatedFirst(relative, out var hot);

        Assert.Equal(expectHot, hot);
        // With "neither" the shipped path still comes back although nothing exists there, so a
        // caller learns of a missing file only when opening it.
        Assert.Equal((expectHot ? host.PersistentDir : host.ShippedDir) + "/" + relative, path);
        Assert.Equal(path, FileStrategy.HotUpdatedFirst(relative));
        Assert.Throws<ArgumentException>(() => FileStrategy.HotUpdatedFirst(""));
    }

    [Fact]
    public void PathsJoinTheDirectoryAndTheName()
    {
        using var host = new ResTestHost();
        // The test host creates only the shipped directory, so the writable one can appear here
        // only through GetWritePath.
        Assert.False(Directory.Exists(host.PersistentDir));
        Assert.Equal(host.PersistentDir + "/Login/bg.png", VxPath.GetWritePath("Login/bg.png"));
        Assert.True(Directory.Exists(host.PersistentDir));
        Assert.Equal(host.ShippedDir + "/Version", VxPath.GetReadPath("Version"));
        // An empty or null name gives null and not the bare directory path.
        Assert.Null(VxPath.GetWritePath(""));
        Assert.Null(VxPath.GetReadPath(null));
        Assert.Null(VxPath.ReadAllBytes(""));
    }

    [Fact]
    public void WritableCopyShadowsTheShippedFile()
    {
        using var host = new ResTestHost();
        host.WriteShipped("Login/bg.png", "shipped");
        host.WritePersistent("Login/bg.png", "hot-updated");
        Assert.Equal("hot-updated", Text(VxPath.ReadAllBytes("Login/bg.png")));
    }

    [Fact]
    public void ShippedFileReadOnceIsFoundInTheWritableDirectoryAfterwards()
    {
        using var host = new ResTestHost();
        host.WriteShipped("Login/bg.png", "shipped");

        Assert.Equal("shipped", Text(VxPath.ReadAllBytes("Login/bg.png")));
        var copy = Path.Combine(host.PersistentDir, "Login", "bg.png");
        Assert.Equal("shipped", File.ReadAllText(copy));
        // No temporary file may stay beside the finished copy.
        Assert.Empty(Directory.GetFiles(Path.Combine(host.PersistentDir, "Login"), "*.tmp"));

        // The shipped file changing no longer matters: the copy is read first.
        host.WriteShipped("Login/bg.png", "new package");
        Assert.Equal("shipped", Text(VxPath.ReadAllBytes("Login/bg.png")));
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void ShippedDirectoryGivenAsAFileAddressIsReadThroughThePackageReader()
    {
        var shipped = Path.Combine(Path.GetTempPath(), "vexa-res-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shipped);
        try
        {
            File.WriteAllText(Path.Combine(shipped, "Version"), "1.2.3");
            // The URI form contains "://", while host.ShippedDir stays an empty directory, so the
            // text can come only from the extra one.
            using var host = new ResTestHost(new Uri(shipped).AbsoluteUri);
            Assert.Contains("://", FileStrategy.ReadOnlyDir);
            Assert.Equal("1.2.3", Text(VxPathInternal.ReadAllBytesFromReadPath("Version")));
            Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(host.PersistentDir, "Version")));
        }
        finally
        {
            // That directory lies outside host.Root, so disposing the host does not remove it.
            Directory.Delete(shipped, recursive: true);
        }
    }

    [Fact]
    public void MissingShippedFileGivesNothingAndAWarning()
    {
        using var host = new ResTestHost();
        Assert.Null(VxPath.ReadAllBytes("Login/none.png"));
        var (type, text) = Assert.Single(host.Logs);
        Assert.Equal(LogType.Warning, type);
        Assert.Contains(host.ShippedDir + "/Login/none.png", text);
        // A failed read must leave no file behind, since an empty copy would shadow the shipped
        // file on later reads.
        Assert.False(File.Exists(Path.Combine(host.PersistentDir, "Login", "none.png")));
    }

    [Fact]
    public void WithTheFileApiAMissingFileIsLoggedAsAnError()
    {
        using var host = new ResTestHost();
        // With this flag a miss is logged as an Error with a fixed text, where the test above gets
        // a Warning.
        VxPathInternal.UseFileApi = true;
        host.WriteShipped("present.txt", "here");

        Assert.Equal("here", Text(VxPathInternal.ReadAllBytesFromReadPath("present.txt")));
        Assert.Null(VxPathInternal.ReadAllBytesFromReadPath("absent.txt"));
        var (type, text) = Assert.Single(host.Logs);
        Assert.Equal(LogType.Error, type);
        Assert.Equal("The file " + host.ShippedDir + "/absent.txt is not exists", text);
    }

    /// <summary>
    /// Null becomes a visible text, so a failed read shows up as a mismatch and not as an exception
    /// from the decoder.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes == null ? "<null>" : System.Text.Encoding.UTF8.GetString(bytes);
}
