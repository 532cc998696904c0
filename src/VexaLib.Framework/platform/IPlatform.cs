namespace VexaLib.Framework.Platform;

/// <summary>
/// Everything the phone's native SDK provides, in slot order: account login and switching, payment, sharing, device
/// and channel information, analytics events, store and web pages, the clipboard and the SDK's configuration values.
/// Reached through <see cref="PlatformSdk.GetInstance"/>. Operations whose summary names an answer are asynchronous:
/// their result arrives later through that <see cref="SDKCallback"/> method. Text results that come from the native
/// side are null when the native call failed. Main thread; every call is synchronous.
/// </summary>
public interface IPlatform
{
    /// <summary>Calls the native function <paramref name="funcName"/> with one text argument and returns its text result.</summary>
    string? CallNativeFunc(string funcName, string paramStr);

    /// <summary>Sets the component that receives the native answers.</summary>
    void ResetSDKCallback(SDKCallback sdkcallback);

    /// <summary>Stores the login data of the JSON object <paramref name="data"/>: its login_id, login_session and login_type.</summary>
    void SetLoginData(string data);

    /// <summary>The SDK's platform (distribution) name.</summary>
    string? GetPlatformName();

    /// <summary>0 on iOS, 1 on Android, 2 for the local implementation.</summary>
    int GetOperationSystem();

    /// <summary>The game's display name for a language code.</summary>
    string? GetGameName(string lang);

    /// <summary>True only for the local implementation.</summary>
    bool IsLocal();

    /// <summary>The distribution channel identifier.</summary>
    string? GetChannel();

    /// <summary>"android", "ios" or "local".</summary>
    string GetPlatformOSType();

    /// <summary>The application's package or bundle identifier.</summary>
    string? GetPackageName();

    /// <summary>The application's country code.</summary>
    string? GetAppCountry();

    /// <summary>The login type of the last login data; -1 before any.</summary>
    int GetLoginType();

    /// <summary>The account of the last login data.</summary>
    string GetLoginName();

    /// <summary>The session of the last login data.</summary>
    string GetLoginPassword();

    string GetGameLoginId();

    void SetGameLoginId(string gameLoginId);

    string GetPayUrl();

    void SetPayUrl(string payUrl);

    /// <summary>True when both the account and the session of the login data are non-empty.</summary>
    bool HasLogin();

    /// <summary>The device identifier for push notifications.</summary>
    string? GetNotificationDeviceId();

    string? GetDeviceIMEI();

    string? GetDeviceUUID();

    /// <summary>The advertising identifier.</summary>
    string? GetDeviceIdfa();

    /// <summary>The base address of the game's main server.</summary>
    string? GetMainServerUrl();

    /// <summary>The SDK's language configuration.</summary>
    /// <exception cref="System.Text.Json.JsonException">The native answer is not the JSON of <see cref="P_LangConfig"/>.</exception>
    P_LangConfig GetLangConfig();

    /// <summary>Starts the SDK login; answer <see cref="SDKCallback.OnLogin"/>.</summary>
    void DoLogin();

    /// <summary>Starts an account switch; answer <see cref="SDKCallback.OnLogin"/>.</summary>
    void SwitchAccount();

    /// <summary>Hands a whole-package update to the SDK; only the local implementation calls <paramref name="callback"/>.</summary>
    void DoPackageUpdate(P_UpdateParams param, Action? callback);

    /// <summary>Tells the SDK that the game finished initialising.</summary>
    void GameInitSuccess();

    /// <summary>The game configuration "NeedSdkExit" is "1".</summary>
    bool IsNeedSdkExit();

    /// <summary>Shows the SDK's exit flow; answer DoExitGame.</summary>
    void DoSdkExit();

    /// <summary>The JSON price table.</summary>
    string? GetPriceInfo();

    /// <summary>No effect in any implementation.</summary>
    void OnProcessActive();

    /// <summary>No effect in any implementation.</summary>
    void OnProcessDeactive();

    /// <summary>Asks the Oppo SDK for the player's VIP level; answer <see cref="SDKCallback.OnGetOppoVipLevel"/>.</summary>
    void GetOppoVipLevel();

    /// <summary>Whether the game was started from the vendor's game centre, as text.</summary>
    string? IsFromGameCenter();

    /// <summary>Opens the vendor's game centre; true when it was opened.</summary>
    bool StartGameCenter();

    /// <summary>Empties the account and the session of the login data; the login type stays.</summary>
    void CleanLoginSession();

    /// <summary>SDK flag, kept once true.</summary>
    bool IsExitNeedRelogin();

    /// <summary>SDK flag, kept once true.</summary>
    bool IsNeedShowUserCenter();

    /// <summary>SDK flag, kept once true.</summary>
    bool IsNeedSubmitUinfo();

    /// <summary>SDK flag, kept once true.</summary>
    bool IsNeedSubUinfoCreateRole();

    /// <summary>SDK flag, kept once true.</summary>
    bool IsNeedPlatformExit();

    /// <summary>SDK flag; starts true.</summary>
    bool IsNeedShowLargePay();

    /// <summary>Opens the SDK's user centre when <see cref="IsNeedShowUserCenter"/>.</summary>
    void ShowUserCenter();

    /// <summary>Shares a link; <paramref name="data"/> is JSON with the keys linkurl and title; answer <see cref="SDKCallback.OnShareLink"/>.</summary>
    void ShareLinkUrl(string data);

    /// <summary>Invites friends; answer <see cref="SDKCallback.OnInvite"/>.</summary>
    void InviteFriend();

    /// <summary>The SDK's like action.</summary>
    void LikeClick();

    /// <summary>Submits player information (JSON with at least type and ulevel) and reports the level to analytics when type is not 0.</summary>
    /// <exception cref="System.Text.Json.JsonException"><paramref name="data"/> is not a JSON object with integers type and ulevel.</exception>
    void DoSubmitGameInfo(string data);

    /// <summary>1 when the named SDK feature is available.</summary>
    int IsFunctionOpen(string func);

    /// <summary>Asks for the player's real-name and play-time protection data; answer <see cref="SDKCallback.OnRequestProtectData"/>.</summary>
    void RequestProtectData(bool isSimpleCheck, string data);

    /// <summary>Logs out: the account and session of the login data are emptied first.</summary>
    void DoLogout();

    /// <summary>True when the login type is 2 (guest) and <paramref name="binding"/> is 0.</summary>
    bool CheckNeedBindingAccount(int binding);

    /// <summary>Binds a guest account; answer <see cref="SDKCallback.OnLogin"/> on Android, <see cref="SDKCallback.OnBindingAccount"/> elsewhere.</summary>
    void BindingAccount();

    /// <summary>Registers the guest account with the SDK.</summary>
    void DoGuestRegist();

    /// <summary>Starts a payment; <paramref name="paySend"/> is the game's JSON order, passed on unread; answer <see cref="SDKCallback.OnPay"/>.</summary>
    void DoPay(string paySend);

    /// <summary>The network state code.</summary>
    int GetNetState();

    /// <summary>The size of a remote file.</summary>
    int GetRemoteFileSize(string url);

    /// <summary>Opens an address in the system browser.</summary>
    void OpenUrl(string url);

    /// <summary>Opens an address with posted data.</summary>
    int OpenUrlPost(string data);

    /// <summary>The clipboard's text.</summary>
    string? GetClipText();

    /// <summary>Puts text on the clipboard; an empty <paramref name="str"/> does nothing.</summary>
    void SetClipText(string str);

    /// <summary>Starts the SDK's new-version flow; answer <see cref="SDKCallback.OnNewVersionUpdate"/>.</summary>
    void StartNewVersionUpdate(string url, bool force, string desc);

    /// <summary>Opens an address inside the application.</summary>
    void OpenUrlInApp(string url);

    /// <summary>Opens the application's store page.</summary>
    void OpenPlatformStoreUrl();

    /// <summary>Asks the player to rate the application.</summary>
    void RateApp(string data);

    /// <summary>Reports a level-up to the SDK.</summary>
    void TrackPlayerLevelUp(int level);

    /// <summary>Reports a payment made through an outside payment channel.</summary>
    void LogThirdPay(string channel, int payFee);

    /// <summary>1 when running on an emulator.</summary>
    int IsSimulator();

    /// <summary>The device's total memory.</summary>
    int GetTotalRamSize();

    string? GetDeviceModelName();

    /// <summary>Always the empty string.</summary>
    string BrowseAppsInfo2();

    /// <summary>The analytics service's device identifier.</summary>
    string? GetTdid();

    /// <summary>The DataEye user identifier, when feature "dataEye" is open.</summary>
    string? GetDataEyeUid();

    string? GetPlayerArea();

    /// <summary>Shows a privacy page.</summary>
    void ShowPrivacy(int type);

    /// <summary>Reports a tutorial (guide) event, when feature "logGuideEnable" is open.</summary>
    void UploadEvent(string eventName);

    /// <summary>Reports the server time and the total play time.</summary>
    void UpdateTotalTime(long svcTime, long time);

    /// <summary>Has the native side copy a packaged bundle archive to <paramref name="path"/>.</summary>
    void CopyAssetBundleZip(string path);

    /// <summary>Captures the screen and shares the picture; answer <see cref="SDKCallback.OnShareScreenshots"/>.</summary>
    void ShareScreenshots();

    /// <summary>Opens the Naver Cafe page.</summary>
    void OpenNaverCafe(int uid);

    /// <summary>Tells the SDK that the game logged out.</summary>
    void OnGameLogout();

    /// <summary>Asks the SDK whether the game may exit; answer RequestExitGame.</summary>
    void RequestExitGame();

    /// <summary>Submits player information JSON to the SDK.</summary>
    void DoSubmitUserInfo(string data);

    /// <summary>Shares a picture file; answer <see cref="SDKCallback.OnShareScreenshots"/>.</summary>
    void ShareLocalPicture(string path);

    /// <summary>Which loading animation to show.</summary>
    int GetLoadingAnimationType();

    /// <summary>Whether the loading animation has a background.</summary>
    int GetLoadingAnimationEnableBack();

    /// <summary>The JSON list of offered languages.</summary>
    string? GetLanguageMap();

    /// <summary>1 to show the invite entry.</summary>
    int NeedShowInviteFriend();

    /// <summary>1 to show the splash screen.</summary>
    int NeedShowFlashScreen();

    /// <summary>1 to ignore errors in debugging.</summary>
    int GetDebugIgnoreError();

    /// <summary>Tells the SDK that loading finished for a player.</summary>
    void OnGameLoadingEnd(int uid);

    /// <summary>1 to show the Naver Cafe entry.</summary>
    int NeedShowNaverCafe();

    /// <summary>1 to show the personal-information terms.</summary>
    int NeedShowGerenXinxiTiaokuan();

    /// <summary>1 when analytics logging is switched on.</summary>
    int IsTDLogOpen();

    /// <summary>Initialises the Naver Cafe SDK.</summary>
    void InitNaverCafe();

    string? GetDeviceModel();

    /// <summary>The push service's identifier.</summary>
    string? GetDevicePushId();

    string? GetDeviceId();

    /// <summary>Tells the SDK that the tutorial was completed.</summary>
    void CompleteGuide();

    /// <summary>The device's or the SDK's language.</summary>
    string? GetLanguage();

    /// <summary>Logs an event with the SDK's analytics.</summary>
    void PlatformLogEvent(string eventName, string extra);

    /// <summary>Logs an event with AppsFlyer.</summary>
    void AFLogEvent(string eventName, string extra);

    /// <summary>The game configuration "LogoType".</summary>
    string? GetLogoType();

    /// <summary>The game configuration "CoverRelogin" is "1".</summary>
    bool IsCoverRelogin();

    /// <summary>The game configuration "Oversea" is "1" (the overseas edition).</summary>
    bool IsOversea();

    /// <summary>Calls a general-purpose SDK function by name and returns its text result at once.</summary>
    string? SendCommonFunc(P_CommonSendData data);

    /// <summary>The same with the result delivered later; answer <see cref="SDKCallback.OnCommonReceive"/>.</summary>
    void SendCommonFuncWithCallback(P_CommonSendData data);
}
