namespace VexaLib.Framework.Platform;

/// <summary>The SDK's language configuration: its default language code and language mode.</summary>
public sealed class P_LangConfig
{
    public string? DefaultLang;
    public int LangMode;
}
