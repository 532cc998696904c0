/*
 * Runs the sample client headless against a fresh data directory, then checks the shop lines it
 * logged, the database copy it left there, and that the key read from the shipped settings appears
 * in neither the run's result nor the files written.
 */
using System.Text.Json;

namespace Vexa.EndToEnd;

/// <summary>The sample game reading its shop from the shipped encrypted database, and the database key kept out of sight.</summary>
public sealed class GameDatabaseEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-db-").FullName;

    [Fact]
    public async Task The_shop_comes_from_the_copied_database_and_the_key_shows_nowhere()
    {
        var data = Path.Combine(_dir, "data");

        var result = await DesktopProcess.RunAsync(["--headless", "--verbose", "--frames", "400", "--data-dir", data]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Shop offer 1: 宝石 ×10  1,200 金币", result.Output);
        Assert.Contains("Shop offer 2: 能量药水  80 宝石", result.Output);
        Assert.Contains("Shop offer 3: 生命之心 ×3  150 宝石", result.Output);
        var shipped = Path.Combine(Path.GetDirectoryName(DesktopProcess.AssemblyPath)!, "data");
        // Byte equality shows the copy kept its shipped form and was not decrypted on the way.
        Assert.Equal(File.ReadAllBytes(Path.Combine(shipped, "cfg")), File.ReadAllBytes(Path.Combine(data, "cfg")));

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(shipped, "settings.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var key = settings.RootElement.GetProperty("db").GetProperty("key").GetString()!;
        // A very short key could match by chance in the searches below.
        Assert.True(key.Length >= 16, "the sample's key is a real one");
        Assert.DoesNotContain(key, result.ToString());
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(key, File.ReadAllText(file));
        // Shows the scan above covered saved preferences, not just the database.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    public void Dispose()
    {
        // An IOException during cleanup, such as a file still in use, does not fail the test;
        // other exceptions do.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
