/*
 * Tests how secrets are kept on disk and how a remembered password leaves the plain preferences.
 * The first tests build FileProtectedStore objects directly on the host's persistent directory; a
 * second object on the same directory stands for a restarted client, as it can only know what was
 * written to disk. The last two go through PlatformLocal.ReadPassword, which works with both
 * Preferences and ProtectedStore.Current.
 */
using System.Text;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>The AES-GCM file store (the working store on Linux without a Secret Service) and the local password's migration.</summary>
public sealed class ProtectedStoreTests : IDisposable
{
    private const string Secret = "s3cr3t-パス";

    private readonly PlatformHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_secret_survives_a_new_store_and_is_in_no_file_in_the_clear()
    {
        var store = new FileProtectedStore(_host.Persistent);
        store.Set("PlatformLocal.loginPasswords", Secret);
        store.Set("other", "x");
        store.Delete("other");

        var reopened = new FileProtectedStore(_host.Persistent);
        Assert.Equal(Secret, reopened.Get("PlatformLocal.loginPasswords"));
        Assert.Null(reopened.Get("other"));
        // The search covers every file under the persistent directory, so a copy of the secret
        // left beside the store would also fail the test.
        foreach (var file in Directory.EnumerateFiles(_host.Persistent, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes));
        }
        // Entry names must be unreadable too, not just the values.
        Assert.DoesNotContain("PlatformLocal.loginPasswords", Encoding.UTF8.GetString(File.ReadAllBytes(store.StorePath)));
    }

    [Fact]
    public void The_key_is_a_user_only_file_and_one_opened_to_others_is_made_private_again()
    {
        if (OperatingSystem.IsWindows()) return; // Unix file modes only
        var store = new FileProtectedStore(_host.Persistent);
        store.Set("k", "v");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(store.KeyPath)!));

        // Widens the key file from 0600 to 0644. Merely reading through a new store must narrow it
        // again and log a warning, and the value must still open, so the key itself is kept.
        File.SetUnixFileMode(store.KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("v", new FileProtectedStore(_host.Persistent).Get("k"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Contains(_host.Logs, l => l.Type == LogType.Warning && l.Text.Contains("could be read by others", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("damaged store")]
    [InlineData("lost key")]
    [InlineData("other key")]
    public void A_store_that_cannot_be_opened_is_reported_counts_as_empty_and_takes_new_secrets(string fault)
    {
        var store = new FileProtectedStore(_host.Persistent);
        store.Set("k", "v");
        switch (fault)
        {
            case "damaged store":
                var bytes = File.ReadAllBytes(store.StorePath);
                // One flipped bit in the last byte is enough for the whole store to be refused.
                bytes[^1] ^= 1;
                File.WriteAllBytes(store.StorePath, bytes);
                break;
            case "lost key":
                File.Delete(store.KeyPath);
                break;
            default:
                File.WriteAllBytes(store.KeyPath, new byte[32]);
                break;
        }

        var reopened = new FileProtectedStore(_host.Persistent);
        Assert.Null(reopened.Get("k"));
        Assert.Contains(_host.Logs, l => l.Type == LogType.Warning && l.Text.StartsWith("The protected store " + store.StorePath + " cannot be read", StringComparison.Ordinal));
        // Writing after the failure must leave a usable store and key on disk, which the third
        // store object proves by reading "w".
        reopened.Set("k", "w");
        Assert.Equal("w", new FileProtectedStore(_host.Persistent).Get("k"));
    }

    [Fact]
    public void A_plain_password_an_older_client_left_in_the_preferences_moves_into_the_protected_store()
    {
        Preferences.SetString(PlatformLocal.LoginPasswords, Secret);
        // Saving puts the plain password into prefs.json, so its absence there later shows that
        // the move also rewrote the file and not just the preferences in memory.
        Preferences.Save();

        Assert.Equal(Secret, PlatformLocal.ReadPassword());

        Assert.False(Preferences.HasKey(PlatformLocal.LoginPasswords));
        Assert.DoesNotContain(Secret, File.ReadAllText(Path.Combine(_host.Persistent, "prefs.json")));
        Assert.Equal(Secret, ProtectedStore.Current.Get(PlatformLocal.LoginPasswords));
        // The second read finds no preference any more and has to be answered from the protected
        // store.
        Assert.Equal(Secret, PlatformLocal.ReadPassword());
    }

    /// <summary>
    /// With both entries present the plain "old" is dropped without overwriting "kept", and reading
    /// alone triggers the removal.
    /// </summary>
    [Fact]
    public void The_protected_store_entry_wins_over_a_plain_one_which_is_deleted()
    {
        ProtectedStore.Current.Set(PlatformLocal.LoginPasswords, "kept");
        Preferences.SetString(PlatformLocal.LoginPasswords, "old");

        Assert.Equal("kept", PlatformLocal.ReadPassword());
        Assert.False(Preferences.HasKey(PlatformLocal.LoginPasswords));
    }
}
