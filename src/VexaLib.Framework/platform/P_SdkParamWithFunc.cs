namespace VexaLib.Framework.Platform;

/// <summary>
/// The one argument of every native call that answers later: where the answer goes ("Main:" and an
/// <see cref="SDKCallback"/> method, such as "Main:OnLogin") and the operation's own argument as text ("" for none).
/// </summary>
public sealed class P_SdkParamWithFunc
{
    public string? callback;
    public string? otherParams;
}
