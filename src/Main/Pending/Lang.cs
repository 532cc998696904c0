namespace Vexa.Boot.Pending;

/// <summary>Translation lookup.</summary>
internal static class Lang
{
    /// <summary>The country the platform reported.</summary>
    public static string CurrentLangCountry = "cn";

    // TODO(pending): translations of the current language; the key (the simplified-Chinese source text) stands for itself.
    public static string Get(string key) => key;
}
