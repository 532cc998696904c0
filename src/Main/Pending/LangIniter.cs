namespace Vexa.Boot.Pending;

/// <summary>Loads the language at start-up.</summary>
internal static class LangIniter
{
    // TODO(pending): loading the translation source of the saved language.
    public static void Init()
    {
    }
}
