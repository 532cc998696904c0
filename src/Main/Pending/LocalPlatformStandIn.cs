namespace Vexa.Boot.Pending;

/// <summary>
/// Answers a desktop build gives without a phone SDK: simplified Chinese in China, the Vexa splash and the
/// extra splash image, the built-in login background, the default login artwork.
/// </summary>
// TODO(pending): the local platform with its login dialog, fixed answers and settings.
internal sealed class LocalPlatformStandIn : IPlatform
{
    public void ResetSDKCallback(SDKCallback sdkcallback)
    {
    }

    public string GetLanguage() => "zh";

    public string GetAppCountry() => "cn";

    public int IsFunctionOpen(string func) => func == "vexa_flash" ? 1 : 0;

    public int NeedShowFlashScreen() => 1;

    public string SendCommonFunc(P_CommonSendData data) => data.func == "NeedResetBack" ? "1" : "0";
}
