namespace Vexa.Engine;

/// <summary>
/// The preference store: strings and integers by key, persisted in the persistent data directory at the
/// end of every frame that changed them (and on quit). Main thread.
/// </summary>
public static class Preferences
{
    private static PreferenceStore Store => EngineHost.Current.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or an integer is stored there).</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or a string is stored there).</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value ?? "");

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store now instead of at the end of the frame.</summary>
    public static void Save() => Store.Save();
}
