namespace VexaLib.Framework.Platform;

/// <summary>The name of a general-purpose SDK function and its argument.</summary>
public sealed class P_CommonSendData
{
    public string? func;
    public string? param;
}
