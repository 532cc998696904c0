using System.Text.Json;
using Vexa.Config;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Framework.UI;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The <see cref="IPlatform"/> for running without any native SDK, on a desktop: fixed device values, the login dialog
/// <see cref="LocalAccount"/> that remembers the last account (its password in the protected store, never in the
/// preference store), immediate answers through <see cref="SDKCallback"/> where the native side would answer later,
/// a built-in price table and language list, and a choice of test servers kept in the preference store. Nothing is
/// sent anywhere; the analytics calls (<see cref="CallNativeFunc"/>, <see cref="PlatformLogEvent"/>,
/// <see cref="AFLogEvent"/>) are written one JSON object a line to <see cref="AnalyticsFileName"/> in the persistent
/// data directory, so a developer sees what the game reported. Main thread.
/// </summary>
public sealed class PlatformLocal : PlatformBase, IPlatform
{
    /// <summary>The preference key of the remembered account.</summary>
    public const string LoginName = "PlatformLocal.loginName";

    /// <summary>The protected-store key of the remembered password.</summary>
    public const string LoginPasswords = "PlatformLocal.loginPasswords";

    /// <summary>The preference key of the remembered mobile number.</summary>
    public const string LoginMobileNumber = "PlatformLocal.loginMobileNumber";

    /// <summary>The preference that names the test server: "hw", "online", "test", or anything else for development.</summary>
    public const string TestServerKey = "main_server_local";

    /// <summary>The template of the login dialog.</summary>
    public const string LoginDialogTemplate = "pfb_LocalAccount";

    /// <summary>The game's title key, translated by <see cref="GetGameName"/>.</summary>
    public const string GameTitleKey = "维克萨";

    /// <summary>The file of the persistent data directory that the analytics calls are written to.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>The deployment settings of the test servers that <see cref="TestPlatformName"/> selects.</summary>
    public const string HwServerSetting = "server.hwMainServer";

    /// <inheritdoc cref="HwServerSetting"/>
    public const string OnlineServerSetting = "server.onlineMainServer";

    /// <inheritdoc cref="HwServerSetting"/>
    public const string TestServerSetting = "server.testMainServer";

    private const string PriceInfo =
        "{\"price\":[[30,2,300],[500,1,5000],[300,1,3000],[100,1,1000],[50,1,500],[10,1,100]],\"tag\":\"￥{0}\","
        + "\"gift\":{\"type\":1,\"price\":[[42,101,420,180],[60,102,600,120],[180,103,1800,400],[180,104,1800,400],"
        + "[240,105,2400,600],[240,106,2400,600],[60,107,600,300],[180,108,1800,800],[6,201,60,1500],[30,202,300,1280],"
        + "[150,203,1500,4000],[150,204,1500,4000],[200,205,2000,6000],[200,206,2000,6000],[30,207,300,2000],"
        + "[100,208,1000,8000],[6,209,60,1200],[6,210,60,1200],[6,211,60,1200],[30,212,300,1800],[30,213,300,1800],"
        + "[30,214,300,3000],[30,215,300,750],[6,216,60,2070],[30,217,300,2100],[100,218,1000,4000],[30,219,300,1500],"
        + "[6,220,60,360],[100,221,1000,3000],[150,222,1500,5000],[150,223,1500,5000],[150,224,1500,5000],"
        + "[150,225,1500,5000],[200,226,2000,8000]]},\"ratio\":0.01}";

    private const string LanguageMap =
        "[[\"zh_cn\",\"简体中文\",\"选择语言\",\"确定\"],[\"ja_jp\",\"日本語\",\"選択言語\",\"確認\"],"
        + "[\"ko_kr\",\"한글\",\"언어 선택\",\"확정\"],[\"zh_tw\",\"繁體中文-台灣\",\"選擇語言\",\"確定\"]]";

    private const string ProtectData = "{\"can_ol_time\":60,\"age\":0,\"ts\":1584770727,\"verified\":0,\"ol_time\":0,\"total_pay\":0,\"prevent_addiction\":0}";

    private LocalAccount? _localAccount;

    /// <summary>Keeps the <see cref="SDKCallback"/> of the boot object "Main".</summary>
    /// <exception cref="InvalidOperationException">There is no object "Main", or it has no <see cref="SDKCallback"/>.</exception>
    public PlatformLocal() => _sdkCallback = FindSdkCallback();

    /// <summary>The preference <see cref="TestServerKey"/> ("" when absent); writing it does nothing.</summary>
    public static string TestPlatformName
    {
        get => Preferences.GetString(TestServerKey, "");
        set { }
    }

    /// <summary>
    /// The remembered password: the protected store's entry, or else a plain one an older client left in the
    /// preference store, which is then moved into the protected store. A plain entry never stays in the preferences.
    /// </summary>
    internal static string ReadPassword()
    {
        var store = ProtectedStore.Current;
        var password = store.Get(LoginPasswords);
        if (!Preferences.HasKey(LoginPasswords)) return password ?? "";
        if (password == null)
        {
            password = Preferences.GetString(LoginPasswords);
            store.Set(LoginPasswords, password);
        }
        Preferences.DeleteKey(LoginPasswords);
        Preferences.Save();
        return password;
    }

    public string? CallNativeFunc(string funcName, string paramStr)
    {
        RecordAnalytics(funcName, paramStr);
        return "";
    }

    public string? GetPlatformName() => "local";

    public int GetOperationSystem() => 2;

    public string? GetGameName(string lang) => Lang.Get(GameTitleKey);

    public bool IsLocal() => true;

    public string? GetChannel() => "0";

    public string GetPlatformOSType() => "local";

    public string? GetPackageName() => "win32";

    public string? GetAppCountry() => "cn";

    public string? GetNotificationDeviceId() => "12345";

    public string? GetDeviceIMEI() => "imei12345";

    public string? GetDeviceUUID() => "12345";

    /// <summary>The engine's device identifier, cut to its last 10 characters when longer.</summary>
    public string? GetDeviceIdfa()
    {
        var id = DeviceInfo.DeviceIdentifier ?? "";
        return id.Length > 10 ? id[^10..] : id;
    }

    /// <summary>The base address that <see cref="TestPlatformName"/> selects, from the deployment settings.</summary>
    /// <exception cref="DeploymentSettingException">That server's setting is missing or not a text.</exception>
    public string? GetMainServerUrl() => TestPlatformName switch
    {
        "hw" => DeploymentSettings.Shared.GetString(HwServerSetting),
        "online" => DeploymentSettings.Shared.GetString(OnlineServerSetting),
        "test" => DeploymentSettings.Shared.GetString(TestServerSetting),
        _ => FrameworkConfig.LocalMainServer,
    };

    public P_LangConfig GetLangConfig() => new() { DefaultLang = "zh_cn", LangMode = 0 };

    /// <summary>
    /// With an account and a password remembered, answers <see cref="SDKCallback.OnLogin"/> at once with them;
    /// otherwise shows the message "请输入用户名和密码" and the login dialog, whose login answers.
    /// </summary>
    public void DoLogin()
    {
        var name = Preferences.GetString(LoginName);
        var password = ReadPassword();
        if (name.Length == 0 || password.Length == 0)
        {
            MessageManager.Show(Lang.Get("请输入用户名和密码"));
            ShowSwitchAccount();
            return;
        }
        AnswerLogin(name, password);
    }

    /// <summary>Shows the login dialog, whose login answers <see cref="SDKCallback.OnLogin"/>.</summary>
    public void SwitchAccount() => ShowSwitchAccount();

    /// <summary>Shows an alert with the new version and its address; its button calls <paramref name="callback"/>.</summary>
    public void DoPackageUpdate(P_UpdateParams param, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        Alert.Ok(string.Format(Lang.Get("发现最新版本:{0}, 请前往下载最新版本的安装包({1})"), param.ver, param.url), callback, true);
    }

    public void GameInitSuccess()
    {
    }

    public bool IsNeedSdkExit() => false;

    public void DoSdkExit()
    {
    }

    public string? GetPriceInfo() => PriceInfo;

    public void GetOppoVipLevel()
    {
    }

    public string? IsFromGameCenter() => "";

    public bool StartGameCenter() => false;

    public bool IsExitNeedRelogin() => _isNeedExitRelogin;

    public bool IsNeedShowUserCenter() => _isNeedShowUserCenter;

    public bool IsNeedSubmitUinfo() => _isNeedSubmitUinfo;

    public bool IsNeedSubUinfoCreateRole() => _isNeedSubmitUinfoCreate;

    public bool IsNeedPlatformExit() => _isNeedPlatformExit;

    public bool IsNeedShowLargePay() => _isNeedShowLargePay;

    public void ShowUserCenter()
    {
    }

    /// <summary>Reads the keys linkurl and title; nothing is shared and no answer follows.</summary>
    /// <exception cref="JsonException"><paramref name="data"/> is not a JSON object holding the texts linkurl and title.</exception>
    public void ShareLinkUrl(string data)
    {
        using var document = ParseObject(data, nameof(ShareLinkUrl));
        Text(document.RootElement, "linkurl", nameof(ShareLinkUrl));
        Text(document.RootElement, "title", nameof(ShareLinkUrl));
    }

    public void InviteFriend()
    {
    }

    public void LikeClick()
    {
    }

    /// <summary>Only the level report: nothing is submitted.</summary>
    public void DoSubmitGameInfo(string data) => ReportLevel(data);

    public int IsFunctionOpen(string func) => func switch
    {
        "vexa_flash" or "chargeDiscount" or "protect" => 1,
        "rateApp" => 0,
        _ => -1,
    };

    /// <summary>Answers <see cref="SDKCallback.OnRequestProtectData"/> at once with fixed protection data.</summary>
    public void RequestProtectData(bool isSimpleCheck, string data) => _sdkCallback?.OnRequestProtectData(ProtectData);

    public void DoLogout() => CleanLoginSession();

    /// <summary>Answers <see cref="SDKCallback.OnBindingAccount"/> at once with an empty local account.</summary>
    public void BindingAccount() => _sdkCallback?.OnBindingAccount(PlatformJson.LoginRecord(1, "", "", "local", -1));

    public void DoGuestRegist() => MessageManager.Show(Lang.Get("local 类型的服务器不支持账号绑定"));

    public void DoPay(string paySend) => MessageManager.Show(Lang.Get("local 类型的服务器无法支付"));

    public int GetNetState() => 1;

    public int GetRemoteFileSize(string url) => 0;

    /// <summary>Opens <paramref name="url"/> in the system browser.</summary>
    public void OpenUrl(string url)
    {
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    public int OpenUrlPost(string data) => 0;

    public string? GetClipText() => "";

    /// <summary>Puts <paramref name="str"/> on the system clipboard unless it is empty.</summary>
    public void SetClipText(string str)
    {
        if (!string.IsNullOrEmpty(str)) Clipboard.Text = str;
    }

    public void StartNewVersionUpdate(string url, bool force, string desc)
    {
    }

    /// <summary>Opens <paramref name="url"/> in the system browser.</summary>
    public void OpenUrlInApp(string url) => OpenUrl(url);

    public void OpenPlatformStoreUrl()
    {
    }

    public void RateApp(string data)
    {
    }

    public void TrackPlayerLevelUp(int level)
    {
    }

    public void LogThirdPay(string channel, int payFee)
    {
    }

    public int IsSimulator() => 1;

    public int GetTotalRamSize() => 1024;

    public string? GetDeviceModelName() => "win32";

    public string BrowseAppsInfo2() => "";

    public string? GetTdid() => "";

    public string? GetDataEyeUid() => "";

    public string? GetPlayerArea() => "";

    public void ShowPrivacy(int type)
    {
    }

    public void UploadEvent(string eventName)
    {
    }

    public void UpdateTotalTime(long svcTime, long time)
    {
    }

    public void CopyAssetBundleZip(string path)
    {
    }

    /// <summary>Captures the screen as the Android client names it; nothing is shared and no answer follows.</summary>
    public void ShareScreenshots() => CaptureScreenshot();

    public void OpenNaverCafe(int uid)
    {
    }

    public void OnGameLogout()
    {
    }

    public void RequestExitGame()
    {
    }

    public void DoSubmitUserInfo(string data)
    {
    }

    /// <summary>Does nothing.</summary>
    public void DoSubmitUserInfoCreateRole(string data)
    {
    }

    public void ShareLocalPicture(string path)
    {
    }

    public int GetLoadingAnimationType() => 1;

    public int GetLoadingAnimationEnableBack() => 0;

    public string? GetLanguageMap() => LanguageMap;

    public int NeedShowInviteFriend() => 1;

    public int NeedShowFlashScreen() => 1;

    public int GetDebugIgnoreError() => 0;

    public void OnGameLoadingEnd(int uid)
    {
    }

    public int NeedShowNaverCafe() => 0;

    public int NeedShowGerenXinxiTiaokuan() => 0;

    public int IsTDLogOpen() => 1;

    public void InitNaverCafe()
    {
    }

    public string? GetDeviceModel() => "";

    public string? GetDevicePushId() => "";

    public string? GetDeviceId() => "";

    public void CompleteGuide()
    {
    }

    public string? GetLanguage() => "zh";

    public void PlatformLogEvent(string eventName, string extra) =>
        RecordAnalytics(nameof(PlatformLogEvent), PlatformJson.Serialize(new P_PlatformLogEvent { eventName = eventName, extra = extra }));

    public void AFLogEvent(string eventName, string extra) =>
        RecordAnalytics("afLogEvent", PlatformJson.Serialize(new P_PlatformLogEvent { eventName = eventName, extra = extra }));

    public string? GetLogoType() => "";

    public bool IsCoverRelogin() => false;

    /// <summary>True when the preference "is_over_sea" (default "True") is "True".</summary>
    public bool IsOversea() => Preferences.GetString("is_over_sea", "True") == "True";

    public string? SendCommonFunc(P_CommonSendData data) => data?.func == "IsNewKiln" ? "1" : "";

    public void SendCommonFuncWithCallback(P_CommonSendData data)
    {
    }

    private void ShowSwitchAccount()
    {
        if (_localAccount is not { IsAlive: true })
        {
            var dialog = VXResources.LoadInstance(LoginDialogTemplate);
            _localAccount = dialog.GetComponent<LocalAccount>()
                ?? throw new InvalidOperationException("The template " + LoginDialogTemplate + " has no " + nameof(LocalAccount) + " component on its root.");
        }
        _localAccount.OnClose = AnswerLogin;
        _localAccount.Show();
    }

    private void AnswerLogin(string account, string password)
    {
        _login_id = account;
        _login_session = password;
        _login_type = 1;
        _sdkCallback?.OnLogin(PlatformJson.LoginRecord(1, account, password, "local", 1));
    }

    private static void RecordAnalytics(string funcName, string param)
    {
        using var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = PlatformJson.Options.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("utc", DeviceClock.Source.GetUtcNow().UtcDateTime);
            writer.WriteNumber("frame", Time.FrameCount);
            writer.WriteString("func", funcName);
            writer.WriteString("param", param);
            writer.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        using var file = new FileStream(Path.Combine(Application.PersistentDataPath, AnalyticsFileName), FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(line.GetBuffer(), 0, (int)line.Length);
    }
}
