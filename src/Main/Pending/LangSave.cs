using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>The saved language code, in the preference store.</summary>
// TODO(pending): moves to the localisation assembly with Clear.
internal static class LangSave
{
    public const string Key = "vexa_lang_saved";

    public static string SavedLangCode
    {
        get => Preferences.GetString(Key, "");
        set
        {
            Preferences.SetString(Key, value);
            Preferences.Save();
        }
    }
}
