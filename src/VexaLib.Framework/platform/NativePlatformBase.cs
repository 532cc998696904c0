using System.Globalization;

namespace VexaLib.Framework.Platform;

/// <summary>
/// What the Android and iOS implementations share: nearly every operation is one synchronous call of a native method
/// of the bridge, named as on Android, with no argument, one text or one integer, and its text result read as text,
/// as an integer (0 when it does not parse or the call failed), as a yes ("1"), or as a cached flag (see
/// <see cref="Flag"/>). Operations that answer later send the JSON of <see cref="P_SdkParamWithFunc"/> naming the
/// <see cref="SDKCallback"/> method of the answer. The two implementations differ in how a native call is made and in
/// the rows they override. Main thread; each call blocks until the native method returns.
/// </summary>
public abstract class NativePlatformBase : PlatformBase
{
    /// <summary>Calls native method <paramref name="method"/> without an argument; null when the call failed.</summary>
    protected abstract string? Call(string method);

    /// <summary>Calls native method <paramref name="method"/> with one text; null when the call failed.</summary>
    protected abstract string? Call(string method, string? argument);

    /// <summary>Calls native method <paramref name="method"/> with one 32-bit integer; null when the call failed.</summary>
    protected abstract string? Call(string method, int argument);

    public abstract int GetOperationSystem();

    public abstract string GetPlatformOSType();

    public abstract string? CallNativeFunc(string funcName, string paramStr);

    public abstract void CopyAssetBundleZip(string path);

    public bool IsLocal() => false;

    public string? GetPlatformName() => Call("PlatformGetName");

    public string? GetGameName(string lang) => Call("GetGameName2", lang);

    public string? GetChannel() => Call("PlatformGetChannel");

    public virtual string? GetPackageName() => Call("getPackageName");

    public string? GetAppCountry() => Call("getAppCountry");

    public string? GetNotificationDeviceId() => Call("getNotificationDeviceId");

    public string? GetDeviceIMEI() => Call("getDeviceIMEI");

    public string? GetDeviceUUID() => Call("getDeviceUUID");

    public virtual string? GetDeviceIdfa() => Call("getDeviceAAID");

    public string? GetMainServerUrl() => Call("getMainServerUrl");

    public P_LangConfig GetLangConfig() => PlatformJson.Parse<P_LangConfig>(Call("getSDKConfig"), "The answer of getSDKConfig");

    public virtual void DoLogin() => Call("PlatformLogin", PlatformJson.Request("Main:OnLogin", ""));

    public virtual void SwitchAccount() => Call("PlatformSwitchAccount", PlatformJson.Request("Main:OnLogin", ""));

    /// <summary>Hands the update record to the SDK; <paramref name="callback"/> is not used.</summary>
    public void DoPackageUpdate(P_UpdateParams param, Action? callback) => Call("doPackageUpdate", PlatformJson.Serialize(param));

    public void GameInitSuccess() => Call("gameInitSuccess");

    public bool IsNeedSdkExit() => Call("getGameConfig", SDKConfigKey.NeedSdkExit) == "1";

    public void DoSdkExit() => Call("PlatformDoSdkExit", PlatformJson.Request("Main:DoExitGame", ""));

    public string? GetPriceInfo() => Call("getPriceInfo");

    /// <summary>Without feature "getOppoVipLevel" the game's handler hears an empty level at once.</summary>
    public virtual void GetOppoVipLevel()
    {
        if (IsFeatureOpen("getOppoVipLevel")) Call("getOppoVipLevel", PlatformJson.Request("Main:OnGetOppoVipLevel", ""));
        else _sdkCallback?.OnGetOppoVipLevel("");
    }

    public virtual string? IsFromGameCenter() => IsFeatureOpen("isFromGameCenter") ? Call("isFromGameCenter") : "";

    /// <summary>With feature "startGameCenter": opens it, runs <see cref="DoSdkExit"/> and gives true; false without.</summary>
    public virtual bool StartGameCenter()
    {
        if (!IsFeatureOpen("startGameCenter")) return false;
        Call("startGameCenter");
        DoSdkExit();
        return true;
    }

    public bool IsExitNeedRelogin() => Flag(ref _isNeedExitRelogin, "PlatformIsNeedExitReLogin");

    public bool IsNeedShowUserCenter() => Flag(ref _isNeedShowUserCenter, "PlatformIsNeedShowUserCenter");

    public bool IsNeedSubmitUinfo() => Flag(ref _isNeedSubmitUinfo, "PlatformIsNeedSubmitUinfo");

    public bool IsNeedSubUinfoCreateRole() => Flag(ref _isNeedSubmitUinfoCreate, "PlatformIsNeedSubUinfoCreateRole");

    public bool IsNeedPlatformExit() => Flag(ref _isNeedPlatformExit, "PlatformIsNeedPlatformExit");

    public bool IsNeedShowLargePay() => Flag(ref _isNeedShowLargePay, "PlatformIsNeedShowLargePay");

    public void ShowUserCenter()
    {
        if (IsNeedShowUserCenter()) Call("PlatformShowUserCenter");
    }

    public void ShareLinkUrl(string data) => Call("PlatformShareLink", PlatformJson.Request("Main:OnShareLink", data));

    public void InviteFriend() => Call("PlatformInviteFriend", PlatformJson.Request("Main:OnInvite", ""));

    public void LikeClick() => Call("PlatformLikeClick");

    /// <inheritdoc cref="IPlatform.DoSubmitGameInfo"/>
    public void DoSubmitGameInfo(string data)
    {
        DoSubmitUserInfo(data);
        ReportLevel(data);
    }

    public int IsFunctionOpen(string func) => Integer(Call("isFunctionOpen", func));

    /// <summary>Asks the bridge; <paramref name="data"/> is not sent on Android.</summary>
    public virtual void RequestProtectData(bool isSimpleCheck, string data) =>
        Call(isSimpleCheck ? "GetRealNameDataTotalPay" : "PlatformRealNameData", PlatformJson.Request("Main:OnRequestProtectData", ""));

    public virtual void DoLogout()
    {
        CleanLoginSession();
        Call("PlatformLogout");
    }

    public virtual void BindingAccount() => Call("bindingAccount", PlatformJson.Request("Main:OnLogin", ""));

    public void DoGuestRegist() => Call("PlatformdoGuestRegist");

    public void DoPay(string paySend) => Call("PlatformPay", PlatformJson.Request("Main:OnPay", paySend));

    public int GetNetState() => Integer(Call("getNetState"));

    public int GetRemoteFileSize(string url) => Integer(Call("getRemoteFileSize", url));

    public void OpenUrl(string url) => Call("openUrl", url);

    public int OpenUrlPost(string data) => Integer(Call("openUrlPost", data));

    public string? GetClipText() => Call("getClipBoardString");

    public void SetClipText(string str)
    {
        if (!string.IsNullOrEmpty(str)) Call(SetClipMethod, str);
    }

    /// <summary>Sends the request without the three arguments.</summary>
    public void StartNewVersionUpdate(string url, bool force, string desc) => Call("callUpdate", PlatformJson.Request("Main:OnNewVersionUpdate", ""));

    public void OpenUrlInApp(string url) => Call("openUrlInApp", url);

    public void OpenPlatformStoreUrl() => Call("openPlatformStoreUrl");

    public virtual void RateApp(string data) => Call("rateApp2", data);

    public void TrackPlayerLevelUp(int level) => Call("trackPlayerLevelUp", level);

    /// <summary>Sends the JSON array of the channel name (a string) and the fee (a number).</summary>
    public void LogThirdPay(string channel, int payFee) =>
        Call("logThirdPay", "[" + System.Text.Json.JsonSerializer.Serialize(channel, PlatformJson.Options) + "," + payFee.ToString(CultureInfo.InvariantCulture) + "]");

    public int IsSimulator() => 0;

    public int GetTotalRamSize() => Integer(Call("getTotalRam"));

    public virtual string? GetDeviceModelName() => Call("getSystemModel");

    public string BrowseAppsInfo2() => "";

    public virtual string? GetTdid() => "";

    public string? GetDataEyeUid() => IsFeatureOpen("dataEye") ? Call("getDataEyeUid") : "";

    public string? GetPlayerArea() => Call("getPlayerArea");

    public virtual void ShowPrivacy(int type) => Call("showPrivacy", type);

    public void UploadEvent(string eventName)
    {
        if (IsFeatureOpen("logGuideEnable")) Call("logGuideEvent", eventName);
    }

    /// <summary>Sends the JSON array of the two numbers.</summary>
    public void UpdateTotalTime(long svcTime, long time) =>
        Call("RefreshTotalTime", "[" + svcTime.ToString(CultureInfo.InvariantCulture) + "," + time.ToString(CultureInfo.InvariantCulture) + "]");

    /// <summary>Captures the screen into a file of the persistent data directory and sends only its name.</summary>
    public void ShareScreenshots() => Call("PlatformShareScreenshots", PlatformJson.Request("Main:OnShareScreenshots", CaptureScreenshot()));

    public void OpenNaverCafe(int uid) => Call("PlatformOpenNaverCafe", uid);

    public void OnGameLogout() => Call("onGameLogout");

    public void RequestExitGame() => Call("PlatformDoSdkExit", PlatformJson.Request("Main:RequestExitGame", ""));

    public void DoSubmitUserInfo(string data) => Call("PlatformSubmitUinfo", data);

    public void ShareLocalPicture(string path) => Call("PlatformShareScreenshots", PlatformJson.Request("Main:OnShareScreenshots", path));

    public int GetLoadingAnimationType() => Integer(Call("getLoadingAnimationType"));

    public int GetLoadingAnimationEnableBack() => Integer(Call("getLoadingAnimationEnableBack"));

    public string? GetLanguageMap() => Call("getLanguageMap");

    public int NeedShowInviteFriend() => Integer(Call("needShowInviteFriend"));

    public int NeedShowFlashScreen() => Integer(Call("needShowFlashScreen"));

    public int GetDebugIgnoreError() => Integer(Call("getDebugIgnoreError"));

    public void OnGameLoadingEnd(int uid) => Call("onGameLoadingEnd", uid);

    public int NeedShowNaverCafe() => Integer(Call("needShowNaverCafe"));

    public int NeedShowGerenXinxiTiaokuan() => Integer(Call("needShowGerenXinxiTiaokuan"));

    public int IsTDLogOpen() => Integer(Call("isTDLogOpen"));

    public void InitNaverCafe() => Call("PlatformInitNaverCafe");

    public string? GetDeviceModel() => Call("getDeviceModel");

    public string? GetDevicePushId() => Call("getDevicePushId");

    public string? GetDeviceId() => Call("getDeviceId");

    public void CompleteGuide() => Call("PlatformCompleteGuide");

    public string? GetLanguage() => Call("getLanguage");

    public void PlatformLogEvent(string eventName, string extra) =>
        Call("PlatformLogEvent", PlatformJson.Serialize(new P_PlatformLogEvent { eventName = eventName, extra = extra }));

    public void AFLogEvent(string eventName, string extra) =>
        Call("afLogEvent", PlatformJson.Serialize(new P_PlatformLogEvent { eventName = eventName, extra = extra }));

    public string? GetLogoType() => Call("getGameConfig", SDKConfigKey.LogoType);

    public bool IsCoverRelogin() => Call("getGameConfig", SDKConfigKey.CoverRelogin) == "1";

    public bool IsOversea() => Call("getGameConfig", SDKConfigKey.Oversea) == "1";

    public string? SendCommonFunc(P_CommonSendData data) => Call("PlatformCommon", PlatformJson.Serialize(data));

    public void SendCommonFuncWithCallback(P_CommonSendData data) =>
        Call("PlatformCommon", PlatformJson.Request("Main:OnCommonReceive", PlatformJson.Serialize(data)));

    /// <summary>The native method that puts text on the clipboard.</summary>
    protected virtual string SetClipMethod => "writeClipBoardString";

    /// <summary>A native answer read as a decimal 32-bit integer; 0 when it does not parse or the call failed.</summary>
    protected static int Integer(string? answer) =>
        int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>A feature is open when the bridge answers 1 for its name; asked each time, never cached.</summary>
    protected bool IsFeatureOpen(string func) => IsFunctionOpen(func) == 1;

    /// <summary>
    /// A cached SDK flag: true without asking once it is true; otherwise the bridge is asked, and an answer that parses
    /// as an integer sets the flag to whether it is above 0, while one that does not leaves it as it was.
    /// </summary>
    protected bool Flag(ref bool flag, string method)
    {
        if (flag) return true;
        if (int.TryParse(Call(method), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) flag = value > 0;
        return flag;
    }
}
