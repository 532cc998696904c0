/*
 * Checks which protected store a client process picks and where the secret ends up. A test starts
 * a PrivateSessionBus, turns its address into an environment with OnBus, and has
 * ProtectedStoreChild run one command (set, get, delete or read-password) whose output it
 * searches. It then looks at the keyring or the FileProtectedStore directly, so the child's own
 * word is not the sole evidence. All of them share the _persistent directory, which is the child's
 * data directory and is searched at the end for the secret in plain text.
 */
using System.Runtime.Versioning;
using System.Text;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>
/// The protected store as the client chooses it, each use in a fresh child process: against a real Secret Service
/// (gnome-keyring on a private session bus), and falling back to the AES-GCM file store where none answers.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class SecretServiceStoreTests : IDisposable
{
    /// <summary>
    /// Mixes non-ASCII letters with a space, so a step that loses the encoding or splits at
    /// whitespace changes the value and fails the comparison.
    /// </summary>
    private const string Secret = "s3cr3t-パス word";
    private const string ChosenSecretService = "The protected store is the Secret Service of the session bus.";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty data
    /// directory and Dispose removes it with its contents.
    /// </summary>
    private readonly string _persistent = Directory.CreateTempSubdirectory("vexa-secret-").FullName;

    public void Dispose() => Directory.Delete(_persistent, recursive: true);

    [Fact]
    public async Task A_secret_round_trips_through_the_Secret_Service_and_a_new_process_finds_it()
    {
        using var bus = await PrivateSessionBus.StartAsync(withSecretService: true);
        var onBus = OnBus(bus);

        // The secret is handed over just for "set"; the reading commands get null, so a value they
        // print must come from the store.
        var output = await ProtectedStoreChild.RunAsync(onBus, _persistent, Secret, "set", "k");
        Assert.Contains(ChosenSecretService, output, StringComparison.Ordinal);
        Assert.Contains(ProtectedStoreChild.ValuePrefix + Secret, await ProtectedStoreChild.RunAsync(onBus, _persistent, null, "get", "k"), StringComparison.Ordinal);
        // Exit code 0 with exactly the secret as output shows that the entry is stored under the
        // expected attributes and is readable by a different client.
        Assert.Equal((0, Secret), await LookUpInKeyring(bus, "k"));
        Assert.False(Directory.Exists(Path.Combine(_persistent, FileProtectedStore.DirectoryName)), "nothing goes to the file store");
        AssertNowhereInTheClear();

        // After the delete both views must agree: a new child reports no value, and secret-tool
        // signals the missing entry with a non-zero exit code.
        await ProtectedStoreChild.RunAsync(onBus, _persistent, null, "delete", "k");
        Assert.Contains(ProtectedStoreChild.NoValue, await ProtectedStoreChild.RunAsync(onBus, _persistent, null, "get", "k"), StringComparison.Ordinal);
        Assert.NotEqual(0, (await LookUpInKeyring(bus, "k")).ExitCode);
    }

    [Fact]
    public async Task Entries_of_other_data_directories_stay_apart()
    {
        using var bus = await PrivateSessionBus.StartAsync(withSecretService: true);
        // Both directories use the same bus and the same key "k", so the entries can differ only
        // by the data directory stored with them. Without that attribute the second "set" would
        // overwrite the first.
        var other = Directory.CreateTempSubdirectory("vexa-secret-other-").FullName;
        try
        {
            await ProtectedStoreChild.RunAsync(OnBus(bus), _persistent, Secret, "set", "k");
            await ProtectedStoreChild.RunAsync(OnBus(bus), other, "other", "set", "k");

            // The newline after the value ends the match, so a longer value that merely begins
            // with the expected text does not pass.
            Assert.Contains(ProtectedStoreChild.ValuePrefix + Secret + "\n", await ProtectedStoreChild.RunAsync(OnBus(bus), _persistent, null, "get", "k"), StringComparison.Ordinal);
            Assert.Contains(ProtectedStoreChild.ValuePrefix + "other\n", await ProtectedStoreChild.RunAsync(OnBus(bus), other, null, "get", "k"), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// Each row seeds the password in one older place, a file store entry or a plain preference,
    /// before any bus exists; reading it later must move it to the keyring and leave no copy
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("file store")]
    [InlineData("plain preference")]
    public async Task A_password_kept_before_the_Secret_Service_was_there_moves_into_it(string keptIn)
    {
        // The engine host points at _persistent so that the preference is written where the child
        // will look. The block ends before the child starts, so the two processes do not work on
        // the directory at the same time.
        using (new EngineHost(new EngineOptions { PersistentDataPath = _persistent, ShippedDataPath = _persistent }))
        {
            if (keptIn == "file store")
            {
                new FileProtectedStore(_persistent).Set(PlatformLocal.LoginPasswords, Secret);
            }
            else
            {
                Preferences.SetString(PlatformLocal.LoginPasswords, Secret);
                Preferences.Save();
            }
        }
        using var bus = await PrivateSessionBus.StartAsync(withSecretService: true);

        var output = await ProtectedStoreChild.RunAsync(OnBus(bus), _persistent, null, "read-password");

        Assert.Contains(ChosenSecretService, output, StringComparison.Ordinal);
        Assert.Contains(ProtectedStoreChild.ValuePrefix + Secret, output, StringComparison.Ordinal);
        Assert.Equal((0, Secret), await LookUpInKeyring(bus, PlatformLocal.LoginPasswords));
        // For the file store row this shows the old entry is gone; for the preference row the
        // final search of the directory does that, as it reads prefs.json too.
        Assert.Null(new FileProtectedStore(_persistent).Get(PlatformLocal.LoginPasswords));
        // With the old copy removed, a second process can get the password from the keyring alone,
        // so the move has to be lasting and not just an answer from the first read.
        Assert.Contains(ProtectedStoreChild.ValuePrefix + Secret, await ProtectedStoreChild.RunAsync(OnBus(bus), _persistent, null, "read-password"), StringComparison.Ordinal);
        AssertNowhereInTheClear();
    }

    [Fact]
    public async Task A_Secret_Service_that_cannot_keep_the_secret_hands_it_to_the_file_store_with_a_warning()
    {
        // Without a login keyring the service still answers on the bus, so it is chosen as usual
        // and the failure shows up only when the secret is written. That separates this case from
        // the ones where no service is found at all.
        using var bus = await PrivateSessionBus.StartAsync(withSecretService: true, withLoginKeyring: false);
        var file = new FileProtectedStore(_persistent);

        var output = await ProtectedStoreChild.RunAsync(OnBus(bus), _persistent, Secret, "set", "k");

        Assert.Contains(ChosenSecretService, output, StringComparison.Ordinal);
        Assert.Contains("Warning: The Secret Service cannot keep \"k\" (", output, StringComparison.Ordinal);
        Assert.Contains("it goes to " + file.Description + ".", output, StringComparison.Ordinal);
        // Read in the test process through a separate FileProtectedStore on the same directory, so
        // the value must really be on disk and decryptable from there.
        Assert.Equal(Secret, file.Get("k"));
        Assert.Contains(ProtectedStoreChild.ValuePrefix + Secret, await ProtectedStoreChild.RunAsync(OnBus(bus), _persistent, null, "get", "k"), StringComparison.Ordinal);
        AssertNowhereInTheClear();
    }

    /// <summary>
    /// Each row stops the search for a service at a later stage: no address, an address where
    /// nothing listens, and a live bus that lacks the service. The reason in the output must name
    /// the stage; texts ending in "(" leave the detail after it open.
    /// </summary>
    [Theory]
    [InlineData("no bus address", "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)")]
    [InlineData("nothing at the address", "the session bus does not answer (")]
    [InlineData("a bus without the service", "no Secret Service answers on the session bus (")]
    public async Task Without_a_Secret_Service_the_file_store_keeps_the_secret_and_says_why(string situation, string reason)
    {
        // Only the third situation needs a bus; in the others this stays null, which a using
        // declaration accepts, and the switch below reads its address in that situation alone.
        using var bareBus = situation == "a bus without the service" ? await PrivateSessionBus.StartAsync(withSecretService: false) : null;
        // A null value stands for a variable that is not set, as the first expected reason shows.
        // XDG_RUNTIME_DIR is cleared as well because D-Bus clients commonly look for a bus socket
        // there, and the child could otherwise reach the session bus of the machine running the
        // tests.
        var environment = new Dictionary<string, string?>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = situation switch
            {
                "no bus address" => null,
                "nothing at the address" => "unix:path=" + Path.Combine(_persistent, "no-bus-here"),
                _ => bareBus!.Address,
            },
            ["XDG_RUNTIME_DIR"] = null,
        };
        var file = new FileProtectedStore(_persistent);

        var output = await ProtectedStoreChild.RunAsync(environment, _persistent, Secret, "set", PlatformLocal.LoginPasswords);

        Assert.Contains("The protected store is " + file.Description + ": " + reason, output, StringComparison.Ordinal);
        // The key file opens the stored secrets, so its mode must be exactly 0600: the owner reads
        // and writes, group and others get nothing.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.KeyPath));
        Assert.Equal(Secret, file.Get(PlatformLocal.LoginPasswords));
        Assert.Contains(ProtectedStoreChild.ValuePrefix + Secret, await ProtectedStoreChild.RunAsync(environment, _persistent, null, "read-password"), StringComparison.Ordinal);
        AssertNowhereInTheClear();
    }

    /// <summary>
    /// Ties the child to the private bus: the address is given outright and the runtime directory
    /// is cleared, so a desktop keyring of the user running the tests is not touched.
    /// </summary>
    private static Dictionary<string, string?> OnBus(PrivateSessionBus bus) => new()
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
        ["XDG_RUNTIME_DIR"] = null,
    };

    // Asks the keyring through another client than the one under test.
    private async Task<(int ExitCode, string Output)> LookUpInKeyring(PrivateSessionBus bus, string key) =>
        await bus.RunAsync("libsecret-tools", "secret-tool", "lookup", LibSecret.DataAttribute, _persistent, LibSecret.KeyAttribute, key);

    // prefs.json included.
    private void AssertNowhereInTheClear()
    {
        // Reads each file as bytes and decodes it as UTF-8, which replaces invalid sequences
        // instead of throwing. Encrypted files can therefore be searched like text files, and a
        // plain UTF-8 copy of the secret is found in either.
        foreach (var path in Directory.EnumerateFiles(_persistent, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(File.ReadAllBytes(path)), StringComparison.Ordinal);
        }
    }
}
