namespace Vexa.Boot.Pending;

/// <summary>The native-SDK operations the start-up asks.</summary>
// TODO(pending): the platform interface with all its operations, in the platform bridge.
internal interface IPlatform
{
    void ResetSDKCallback(SDKCallback sdkcallback);

    string GetLanguage();

    string GetAppCountry();

    int IsFunctionOpen(string func);

    int NeedShowFlashScreen();

    string SendCommonFunc(P_CommonSendData data);
}
