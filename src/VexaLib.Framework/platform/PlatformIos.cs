using System.Globalization;
using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The <see cref="IPlatform"/> of the iOS client. It does what <see cref="PlatformAndroid"/> does, with the same
/// native method names and records, but every native call goes through the one native entry
/// <see cref="BridgeEntryName"/>(method, argument as text, "" for none); where the native layer has no such entry
/// every call answers "". A few rows differ: the login, switch and binding requests carry the preference
/// "SERVER_LIST_STATUS", binding answers through <see cref="SDKCallback.OnBindingAccount"/>, and the game-centre, Oppo,
/// privacy and bundle-copy operations do nothing. The native entry has no error guard: a failing call is the native
/// side's to report. Main thread; every call is synchronous.
/// </summary>
public sealed class PlatformIos : NativePlatformBase, IPlatform
{
    /// <summary>The native bridge entry of the iOS build.</summary>
    public const string BridgeEntryName = "KilnOcBridge";

    /// <summary>The preference whose integer the login requests carry.</summary>
    public const string ServerListStatusKey = "SERVER_LIST_STATUS";

    /// <summary>Keeps the <see cref="SDKCallback"/> of the boot object "Main".</summary>
    /// <exception cref="InvalidOperationException">There is no object "Main", or it has no <see cref="SDKCallback"/>.</exception>
    public PlatformIos() => _sdkCallback = FindSdkCallback();

    public override int GetOperationSystem() => 0;

    public override string GetPlatformOSType() => "ios";

    /// <summary>Forwards to the native entry, so analytics reports reach the native side on iOS too.</summary>
    public override string? CallNativeFunc(string funcName, string paramStr) => KilnOcBridge(funcName, paramStr);

    /// <summary>Does nothing on iOS.</summary>
    public override void CopyAssetBundleZip(string path)
    {
    }

    public override string? GetPackageName() => Call("getBundleIdentifier");

    public override string? GetDeviceIdfa() => Call("getDeviceIdfa");

    public override void DoLogin() => Call("PlatformLogin", PlatformJson.Request("Main:OnLogin", ServerListStatus()));

    public override void SwitchAccount() => Call("PlatformSwitchAccount", PlatformJson.Request("Main:OnLogin", ServerListStatus()));

    /// <summary>Does nothing on iOS; no answer follows.</summary>
    public override void GetOppoVipLevel()
    {
    }

    public override string? IsFromGameCenter() => "";

    public override bool StartGameCenter() => false;

    /// <summary>Sends <paramref name="data"/> with the request.</summary>
    public override void RequestProtectData(bool isSimpleCheck, string data) =>
        Call(isSimpleCheck ? "GetRealNameDataTotalPay" : "PlatformRealNameData", PlatformJson.Request("Main:OnRequestProtectData", data ?? ""));

    /// <summary>Also resets the login type to -1.</summary>
    public override void DoLogout()
    {
        CleanLoginSession();
        _login_type = -1;
        Call("PlatformLogout");
    }

    public override void BindingAccount() => Call("bindingAccount", PlatformJson.Request("Main:OnBindingAccount", ServerListStatus()));

    public override void RateApp(string data) => Call("rateApp2", PlatformJson.Request("Main:OnRateApp", data ?? ""));

    public override string? GetDeviceModelName() => Call("deviceModelName");

    public override string? GetTdid() => Call("getTdid");

    /// <summary>Does nothing on iOS.</summary>
    public override void ShowPrivacy(int type)
    {
    }

    protected override string SetClipMethod => "setClipBoardString";

    protected override string? Call(string method) => KilnOcBridge(method, "");

    protected override string? Call(string method, string? argument) => KilnOcBridge(method, argument ?? "");

    protected override string? Call(string method, int argument) => KilnOcBridge(method, argument.ToString(CultureInfo.InvariantCulture));

    private static string KilnOcBridge(string funcName, string param) =>
        NativeEntry.TryCall(BridgeEntryName, funcName, param, out var answer) ? answer : "";

    private static string ServerListStatus() => Preferences.GetInt(ServerListStatusKey).ToString(CultureInfo.InvariantCulture);
}
