namespace Vexa.Boot.Pending;

/// <summary>The table of supported languages.</summary>
// TODO(pending): the language table with its 76 codes.
internal static class LangDef
{
    public static bool IsSimpleChinese(string langCode) => langCode is "zh" or "zh_cn" or "zh_sg";
}
