/*
 * Checks that the static Preferences store is saved in the host's persistent directory when a
 * frame ends and is loaded by another host over the same directory.
 */
namespace Vexa.Engine.Tests.Services;

public sealed class PreferencesTests
{
    [Fact]
    public void Values_persist_into_a_new_host_at_the_end_of_the_frame()
    {
        string dir;
        using (var first = new TestHost())
        {
            dir = first.PersistentDir;
            Preferences.SetString("vexa_lang_saved", "ko");
            Preferences.SetInt("count", 42);
            Preferences.SetInt("gone", 1);
            Preferences.DeleteKey("gone");
            first.Step();
            // Opened on the first host's directory, and only after the step that saves.
            using var second = new TestHost(dir);
            Assert.Equal("ko", Preferences.GetString("vexa_lang_saved"));
            Assert.Equal(42, Preferences.GetInt("count"));
            Assert.False(Preferences.HasKey("gone"));
            // A value of the wrong type is not converted: the text "ko" read as a number gives 0,
            // and the number 42 read as text gives the fallback.
            Assert.Equal(0, Preferences.GetInt("vexa_lang_saved"));
            Assert.Equal("fallback", Preferences.GetString("count", "fallback"));
        }
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":{\"nested\":1}}")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string contents)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), contents);
        try
        {
            using var t = new TestHost(dir);
            Assert.False(Preferences.HasKey("a"));
            Assert.Equal(contents, File.ReadAllText(Path.Combine(dir, "prefs.json.corrupt")));
            Preferences.SetInt("a", 1);
            // Saving must work again once the damaged file has been moved away.
            t.Step();
            using var again = new TestHost(dir);
            Assert.Equal(1, Preferences.GetInt("a"));
        }
        finally
        {
            // A TestHost deletes just its own root, and this directory lies outside it.
            Directory.Delete(dir, true);
        }
    }
}
