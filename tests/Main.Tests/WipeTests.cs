/*
 * Fills the persistent folder with hot-update content and unrelated files, wipes it, and compares
 * what is left, folders included.
 */
using VexaLib.Core;

namespace Vexa.Boot.Tests;

public sealed class WipeTests
{
    [Fact]
    public void The_wipe_removes_the_hot_update_content_and_nothing_else()
    {
        using var boot = new BootHost();
        // Each file contains its own relative name; entries with a slash also create the folders
        // whose removal is checked below.
        string[] files = ["cfg", "_files.txt", "map", "resloadmanifest.asset", "AssetBundle/o_ui.vbundle", "bifile/a/b.bin", "Login/logo.png", "prefs.json", "DebugLog", "keep/x.txt"];
        foreach (var file in files)
        {
            var path = Path.Combine(boot.Persistent, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file);
        }

        Main.WipeHotUpdateContent();

        Assert.Equal(["DebugLog", "keep/x.txt", "prefs.json"], files.Where(f => File.Exists(Path.Combine(boot.Persistent, f))).Order());
        Assert.False(Directory.Exists(FileStrategy.WritableAssetBundleDir));
        Assert.False(Directory.Exists(Path.Combine(boot.Persistent, "bifile")));
        Assert.False(Directory.Exists(Path.Combine(boot.Persistent, "Login")));
        // A second wipe finds nothing left to delete and must not throw.
        Main.WipeHotUpdateContent();
    }
}
