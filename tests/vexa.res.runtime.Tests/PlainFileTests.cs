using Vexa.Engine;
using VexaLib.Core;

namespace Vexa.Res.Tests;

[Collection("Engine")]
public sealed class PlainFileTests
{
    [Fact]
    public void DataDirectoriesComeFromTheEngine()
    {
        using var host = new ResTestHost();
        Assert.Equal(host.PersistentDir, FileStrategy.WritableDir);
        Assert.Equal(host.ShippedDir, FileStrategy.ReadOnlyDir);
        Assert.Equal(host.PersistentDir + "/AssetBundle", FileStrategy.WritableAssetBundleDir);
        Assert.Equal(host.PersistentDir, VxPathInternal.WritableDir);
        Assert.Equal("_files.txt", FileStrategy.HotFixListFile);
        Assert.Equal("__Scripts", FileStrategy.HotFixDll);
    }

    [Fact]
    public void WritableDirIsKeptWhileTheShippedDirIsReadEachTime()
    {
        using var first = new ResTestHost();
        _ = FileStrategy.WritableDir;
        var firstShipped = FileStrategy.ReadOnlyDir;
        using var second = new EngineHost(new EngineOptions { PersistentDataPath = first.Root + "/other", ShippedDataPath = first.Root + "/other-shipped" });

        Assert.Equal(first.PersistentDir, FileStrategy.WritableDir);
        Assert.Equal(first.PersistentDir + "/AssetBundle", FileStrategy.WritableAssetBundleDir);
        Assert.Equal(first.Root + "/other-shipped", FileStrategy.ReadOnlyDir);
        Assert.NotEqual(firstShipped, FileStrategy.ReadOnlyDir);
    }

    [Fact]
    public void PathsJoinTheDirectoryAndTheName()
    {
        using var host = new ResTestHost();
        Assert.False(Directory.Exists(host.PersistentDir));
        Assert.Equal(host.PersistentDir + "/Login/bg.png", VxPath.GetWritePath("Login/bg.png"));
        Assert.True(Directory.Exists(host.PersistentDir));
        Assert.Equal(host.ShippedDir + "/Version", VxPath.GetReadPath("Version"));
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
            using var host = new ResTestHost(new Uri(shipped).AbsoluteUri);
            Assert.Contains("://", FileStrategy.ReadOnlyDir);
            Assert.Equal("1.2.3", Text(VxPathInternal.ReadAllBytesFromReadPath("Version")));
            Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(host.PersistentDir, "Version")));
        }
        finally
        {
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
        Assert.False(File.Exists(Path.Combine(host.PersistentDir, "Login", "none.png")));
    }

    [Fact]
    public void WithTheFileApiAMissingFileIsLoggedAsAnError()
    {
        using var host = new ResTestHost();
        VxPathInternal.UseFileApi = true;
        host.WriteShipped("present.txt", "here");

        Assert.Equal("here", Text(VxPathInternal.ReadAllBytesFromReadPath("present.txt")));
        Assert.Null(VxPathInternal.ReadAllBytesFromReadPath("absent.txt"));
        var (type, text) = Assert.Single(host.Logs);
        Assert.Equal(LogType.Error, type);
        Assert.Equal("The file " + host.ShippedDir + "/absent.txt is not exists", text);
    }

    private static string Text(byte[]? bytes) => bytes == null ? "<null>" : System.Text.Encoding.UTF8.GetString(bytes);
}
