using Vexa.Engine;
using VexaLib.Core;

namespace Vexa.Boot.Tests.Core;

public sealed class FileStrategyTests
{
    [Fact]
    public void FindOrCopyDB_copies_a_missing_database_once_and_never_replaces_it()
    {
        using var boot = new BootHost();
        File.WriteAllText(Path.Combine(boot.Shipped, "cfg"), "shipped v1");
        // The copy has to create the writable directory itself. This delete is not recursive, so
        // it also requires that the new host has put nothing there.
        Directory.Delete(boot.Persistent);

        var path = FileStrategy.FindOrCopyDB("cfg");

        Assert.Equal(boot.Persistent + "/cfg", path);
        Assert.Equal("shipped v1", File.ReadAllText(path));
        Assert.Contains("Database not in Persistent path", boot.Texts(LogType.Log));
        // Both sides are changed, the shipped one to a longer and different text, so a replacement
        // triggered by size or content would show up as lost player data.
        File.WriteAllText(Path.Combine(boot.Shipped, "cfg"), "shipped v2, newer");
        File.WriteAllText(path, "the player's data");
        boot.Logs.Clear();

        Assert.Equal(path, FileStrategy.FindOrCopyDB("cfg"));
        Assert.Equal("the player's data", File.ReadAllText(path));
        Assert.Empty(boot.Logs);
        // Exactly one file may remain, so a temporary file left over from copying fails here.
        Assert.Equal(["cfg"], Directory.GetFiles(boot.Persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void FindOrCopyDB_reads_package_addresses_and_creates_the_database_folder()
    {
        using var boot = new BootHost(shippedAddressPrefix: "file://");
        Directory.CreateDirectory(Path.Combine(boot.Shipped, "db"));
        File.WriteAllBytes(Path.Combine(boot.Shipped, "db", "game.db"), [1, 2, 3]);

        var path = FileStrategy.FindOrCopyDB("db/game.db");

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file://")]
    public void FindOrCopyDB_of_a_database_shipped_nowhere_fails_and_leaves_nothing(string prefix)
    {
        using var boot = new BootHost(shippedAddressPrefix: prefix);

        Assert.Throws<FileNotFoundException>(() => FileStrategy.FindOrCopyDB("cfg"));
        // File system entries include folders, so neither an empty target nor a created subfolder
        // may stay behind after the failure.
        Assert.Empty(Directory.GetFileSystemEntries(boot.Persistent));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file://")]
    public void GetFileData_gives_the_shipped_text_or_the_empty_string(string prefix)
    {
        using var boot = new BootHost(shippedAddressPrefix: prefix);
        File.WriteAllText(Path.Combine(boot.Shipped, "Version"), "1.2.3 é");
        // Marked starts with a UTF-8 byte order mark, which must not appear in the returned text,
        // while Version has none and holds a two-byte character.
        File.WriteAllText(Path.Combine(boot.Shipped, "Marked"), "marked", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("1.2.3 é", FileStrategy.GetFileData("Version"));
        Assert.Equal("marked", FileStrategy.GetFileData("Marked"));
        Assert.Equal("", FileStrategy.GetFileData("Missing"));
    }

    [Fact]
    public void Clear_operations_delete_their_file_and_log_it_whether_or_not_it_exists()
    {
        using var boot = new BootHost();
        File.WriteAllText(Path.Combine(boot.Persistent, "cfg"), "");
        File.WriteAllText(Path.Combine(boot.Persistent, "map"), "");

        FileStrategy.ClearDatabase();
        // No _files.txt was created, so this call covers the missing file: it must not throw and
        // still logs its line.
        FileStrategy.ClearHotUpdateFile();
        FileStrategy.ClearBinaryFile("map");

        Assert.Empty(Directory.GetFiles(boot.Persistent));
        Assert.Equal(
            ["delete db file: " + boot.Persistent + "/cfg", "delete db file: " + boot.Persistent + "/_files.txt", "delete binary file: " + boot.Persistent + "/map"],
            boot.Texts(LogType.Log));
    }

    [Fact]
    public void WritableDir_keeps_its_first_answer_for_the_life_of_its_host()
    {
        using var boot = new BootHost();
        var first = FileStrategy.WritableDir;
        using (var other = new EngineHost(new EngineOptions { PersistentDataPath = Path.Combine(boot.Root, "elsewhere"), ShippedDataPath = boot.Shipped }))
            Assert.Equal(Path.Combine(boot.Root, "elsewhere"), FileStrategy.WritableDir);
        // Constructing the other host made it current, so the first must be made current again
        // before its remembered answer can be asked for.
        boot.Host.MakeCurrent();

        Assert.Equal(first, FileStrategy.WritableDir);
        Assert.Equal(first + "/AssetBundle", FileStrategy.WritableAssetBundleDir);
    }
}
