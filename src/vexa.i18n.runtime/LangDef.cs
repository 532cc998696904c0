namespace Vexa.I18n;

/// <summary>
/// The catalogue of known language codes and their display names, in a fixed order, with the rules that
/// group the Chinese codes and small operations that split, pack and compare codes. Codes compare exactly and
/// case-sensitively unless an operation says otherwise. The table never changes; any thread.
/// </summary>
public static class LangDef
{
    // Parallel to s_names; enumeration and listings follow this order.
    private static readonly string[] s_codes =
    [
        "zh", "zh_hant", "zh_cn", "zh_sg", "zh_hk", "zh_tw", "zh_mo", "CNSH",
        "en", "en_us", "en_gb", "en_ca", "ko", "ja", "vi", "id", "th", "ms", "hi",
        "fr", "ru", "de", "es", "pt", "pt_br", "it", "tr", "pl", "cs", "da", "be", "bg", "sr", "sk", "sl",
        "nl", "fi", "el", "hu", "is", "no", "lt", "mk", "hr", "et", "ro", "sv", "uk",
        "ar", "sq", "hy", "az", "eu", "div", "fo", "fa", "gl", "ka", "gu", "he", "kn", "kk", "kok", "ky",
        "lv", "mr", "mn", "pa", "sa", "sw", "syr", "ta", "tt", "te", "ur", "uz",
    ];

    private static readonly string[] s_names =
    [
        "简体中文", "繁体中文", "简体中文-中国", "简体中文-新加坡", "繁体中文-香港", "繁体中文-台湾", "繁体中文-澳门", "审核用",
        "英语", "英语-美国", "英语-英国", "英语-加拿大", "韩语", "日语", "越南语", "印尼语", "泰语", "马来西亚语", "北印度语",
        "法语", "俄语", "德语", "西班牙语", "葡萄牙语", "葡萄牙语-巴西", "意大利语", "土耳其语", "波兰语", "捷克", "丹麦", "白俄罗斯语", "保加利亚语", "塞尔维亚语", "斯洛伐克", "斯洛文尼亚",
        "荷兰", "芬兰", "希腊", "匈牙利", "冰岛", "挪威", "立陶宛", "马其顿", "克罗地亚", "爱沙尼亚", "罗马尼亚", "瑞典", "乌克兰",
        "阿拉伯语", "阿尔巴尼亚语", "亚美尼亚语", "阿塞拜疆语", "巴斯克语", "马尔代夫", "法罗群岛", "波斯语", "加利西亚", "格鲁吉亚", "古吉拉特语", "希伯来语", "卡纳达语", "哈萨克语", "孔卡尼语", "吉尔吉斯斯坦",
        "拉脱维亚", "马拉地", "蒙古", " 旁遮普", "梵文", "肯尼亚", "叙利亚", "坦米尔（印度）", "鞑靼", "泰卢固", "巴基斯坦", "乌兹别克斯坦",
    ];

    private static readonly Dictionary<string, string> s_languages = Build();

    /// <summary>True when the code starts with "zh".</summary>
    public static bool IsChinese(string langCode) => !string.IsNullOrEmpty(langCode) && langCode.StartsWith("zh", StringComparison.Ordinal);

    /// <summary>True for "zh", "zh_cn" and "zh_sg" only.</summary>
    public static bool IsSimpleChinese(string langCode) => langCode is "zh" or "zh_cn" or "zh_sg";

    /// <summary>"zh" for a simplified Chinese code, "zh_hant" for any other Chinese code (case-sensitive: "zh_CN" is traditional), the code unchanged otherwise.</summary>
    public static string ConvertChineseLangCode(string langCode)
    {
        if (!IsChinese(langCode)) return langCode;
        return IsSimpleChinese(langCode) ? "zh" : "zh_hant";
    }

    /// <summary>The part before the first '_', trimmed of white space; the whole code when it holds no '_'.</summary>
    public static string GetLangCodeWithoutRegion(string langCode)
    {
        if (string.IsNullOrEmpty(langCode)) return langCode ?? "";
        var i = langCode.IndexOf('_');
        return i < 0 ? langCode : langCode[..i].Trim();
    }

    /// <summary>All codes, in table order.</summary>
    public static List<string> GetAllLangCodes() => [.. s_codes];

    /// <summary>The display name; "UndefinLangName(langCode=" + code + ")" for an empty or unrecognised code.</summary>
    public static string GetLangName(string langCode)
    {
        if (!string.IsNullOrEmpty(langCode) && s_languages.TryGetValue(langCode, out var name)) return name;
        return "UndefinLangName(langCode=" + langCode + ")";
    }

    /// <summary>True when the code is in the table.</summary>
    public static bool HasLangCode(string langCode) => !string.IsNullOrEmpty(langCode) && s_languages.ContainsKey(langCode);

    /// <summary>True when the code, or its base code without region, is in the table.</summary>
    public static bool HasLang(string langCode) => HasLangCode(langCode) || HasLangCode(GetLangCodeWithoutRegion(langCode));

    /// <summary>
    /// Packed definitions in table order, leaving out every code that occurs anywhere inside
    /// <paramref name="codesToExclude"/> as a substring (so "zh_hant,en_us" also leaves out "zh" and "en"); all
    /// codes when it is empty.
    /// </summary>
    public static List<string> GetAllLanguages(string codesToExclude)
    {
        var result = new List<string>(s_codes.Length);
        for (var i = 0; i < s_codes.Length; i++)
        {
            if (!string.IsNullOrEmpty(codesToExclude) && codesToExclude.Contains(s_codes[i], StringComparison.Ordinal)) continue;
            result.Add(PackLangDef(s_codes[i], s_names[i]));
        }
        return result;
    }

    /// <summary>langName + "[" + langCode + "]", as language pickers show it.</summary>
    public static string PackLangDef(string langCode, string langName) => langName + "[" + langCode + "]";

    /// <summary><see cref="GetLangName"/> of the code + "[" + langCode + "]".</summary>
    public static string PackLangDef(string langCode) => PackLangDef(langCode, GetLangName(langCode));

    /// <summary>
    /// Splits a packed definition: the name before the first '[', the code from after it to the last character
    /// (the closing ']'). False and two empty texts for an empty input; a text without '[' is taken as a bare
    /// name with an empty code, and the result is false.
    /// </summary>
    public static bool UnpackLangDef(string langDef, out string langCode, out string langName)
    {
        langCode = "";
        langName = "";
        if (string.IsNullOrEmpty(langDef)) return false;
        var i = langDef.IndexOf('[');
        if (i < 0)
        {
            langName = langDef;
            return false;
        }
        langName = langDef[..i];
        langCode = langDef.Length - 1 > i + 1 ? langDef[(i + 1)..^1] : "";
        return true;
    }

    /// <summary>The code part of a packed definition (empty when it holds none).</summary>
    public static string GetLangCodeByLangdef(string langDef)
    {
        UnpackLangDef(langDef, out var code, out _);
        return code;
    }

    /// <summary>Splits a code at its last '_': "en_us" gives "en" and "_us" (the '_' kept); no '_' gives the whole code and "".</summary>
    public static void UnpackLangCode(string langCode, out string lang, out string region)
    {
        langCode ??= "";
        var i = langCode.LastIndexOf('_');
        if (i < 0)
        {
            lang = langCode;
            region = "";
            return;
        }
        lang = langCode[..i].Trim();
        region = langCode[i..];
    }

    /// <summary>True when the base codes without region are equal, ignoring ASCII case.</summary>
    public static bool AreTheSameLangCodeBase(string langcode1, string langcode2) =>
        string.Equals(GetLangCodeWithoutRegion(langcode1), GetLangCodeWithoutRegion(langcode2), StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, string> Build()
    {
        var map = new Dictionary<string, string>(s_codes.Length, StringComparer.Ordinal);
        for (var i = 0; i < s_codes.Length; i++) map.Add(s_codes[i], s_names[i]);
        return map;
    }
}
