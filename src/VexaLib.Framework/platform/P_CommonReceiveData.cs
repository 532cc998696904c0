namespace VexaLib.Framework.Platform;

/// <summary>What the native side answers to <see cref="IPlatform.SendCommonFuncWithCallback"/>: the function's name and its result.</summary>
public sealed class P_CommonReceiveData
{
    public string? func;
    public string? ret;
}
