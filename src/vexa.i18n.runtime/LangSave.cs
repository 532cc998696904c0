using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>The last chosen language code, as the platform reported it, kept in the preference store. Main thread.</summary>
public static class LangSave
{
    /// <summary>The preference key of the saved code.</summary>
    public const string LangSaveKey = "vexa_lang_saved";

    /// <summary>The stored code (empty when absent); setting it stores the code and saves the store at once.</summary>
    public static string SavedLangCode
    {
        get => Preferences.GetString(LangSaveKey, "");
        set
        {
            Preferences.SetString(LangSaveKey, value ?? "");
            Preferences.Save();
        }
    }

    /// <summary>Deletes the stored code.</summary>
    public static void Clear() => Preferences.DeleteKey(LangSaveKey);
}
