/*
 * Runs bridge operations against a scripted native layer and compares the calls made, the result,
 * the events heard and the alerts shown. A Row describes one operation; AndroidRows lists them,
 * and IosRows derives its list from that one, replacing the rows where iOS behaves differently. A
 * theory receives a row name, looks the row up and hands it with a new platform to Check, which
 * scripts the answers, installs the platform, runs the row and compares. The device clock and a
 * stored preference are fixed beforehand, as some expected arguments depend on them.
 */
using System.Globalization;
using Vexa.Engine;
using VexaLib.Framework.Platform;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>
/// Every operation of the Android bridge and of the iOS bridge through the scripted native layer: the native method
/// called, the argument form (none, text, integer, request record with its callback, record JSON) and the result form
/// (text, integer with unparsable as 0, "1" as yes, cached flag, fixed).
/// </summary>
[Collection(DeviceClockCollection.Name)]
public sealed class BridgeTableTests : IDisposable
{
    /// <summary>
    /// The whole second behind the expected screenshot file name; it has to agree with the number
    /// written in Check.
    /// </summary>
    private static readonly DateTimeOffset s_now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    private readonly PlatformHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the clock that was active
    /// before the test replaced it.
    /// </summary>
    private readonly TimeProvider _clock = DeviceClock.Source;

    public BridgeTableTests()
    {
        // The extra 900 milliseconds show that the file name drops the fraction: 1700000000.9 must
        // give screenshots_1700000000.png, where rounding would give 1700000001.
        DeviceClock.Source = new Diagnostics.FixedClock(s_now.AddMilliseconds(900));
        // The iOS rows for login, account switch and binding expect "2" in otherParams, matching
        // this value. The Android rows send an empty otherParams for the same operations.
        Preferences.SetInt(PlatformIos.ServerListStatusKey, 2);
    }

    public void Dispose()
    {
        // The clock source is static and outlives this instance, so without this step later tests
        // would keep reading the fixed time. The collection named on the class stops its members
        // from running in parallel while the clock is replaced.
        DeviceClock.Source = _clock;
        _host.Dispose();
    }

    /// <summary>
    /// A Row holds a delegate, which xUnit cannot serialize, so the theory data carries names
    /// alone. The rows are built again for each case, and Single throws if a name is missing or
    /// occurs twice.
    /// </summary>
    public static TheoryData<string> AndroidNames => Names(AndroidRows());

    public static TheoryData<string> IosNames => Names(IosRows());

    /// <summary>
    /// The rows pin down three ways to read an answer. As an integer, unparsable text counts as 0:
    /// "wifi" gives 0, "-3" gives -3. As a cached flag, "2" and "3" mean yes, "0" and "abc" leave
    /// it at no. As a configuration flag, the text has to be exactly "1", so "true" and " 1" both
    /// give false.
    /// </summary>
    [Theory]
    [MemberData(nameof(AndroidNames))]
    public void An_android_operation_calls_its_bridge_method_and_reads_its_answer(string name) =>
        Check(AndroidRows().Single(r => r.Name == name), new PlatformAndroid());

    /// <summary>
    /// PlatformIos is constructed before Check is entered and needs Main with its callback in the
    /// scene, which the default host supplies.
    /// </summary>
    [Theory]
    [MemberData(nameof(IosNames))]
    public void An_ios_operation_calls_the_native_entry_and_reads_its_answer(string name) =>
        Check(IosRows().Single(r => r.Name == name), new PlatformIos());

    [Fact]
    public void Both_tables_cover_every_operation_of_the_interface()
    {
        // The excluded names have no row in either table. A new interface method fails this test
        // until it gets an Android row, from which the iOS row follows, or joins this list.
        var operations = typeof(IPlatform).GetMethods().Select(m => m.Name).Where(n => n is not ("ResetSDKCallback" or "SetLoginData" or "GetLoginType"
            or "GetLoginName" or "GetLoginPassword" or "GetGameLoginId" or "SetGameLoginId" or "GetPayUrl" or "SetPayUrl" or "HasLogin"
            or "CleanLoginSession" or "CheckNeedBindingAccount"));
        // Sorting makes the order of the rows irrelevant but keeps duplicates, so a missing, an
        // extra and a repeated row each fail.
        Assert.Equal(operations.Order(), AndroidRows().Select(r => r.Name).Order());
        Assert.Equal(operations.Order(), IosRows().Select(r => r.Name).Order());
    }

    [Fact]
    public void The_android_results_ask_the_bridge_for_text_and_the_bundle_copy_for_no_result()
    {
        // No Install is needed here, because a directly constructed platform already records its
        // calls on the current host.
        var platform = new PlatformAndroid();
        platform.GetChannel();
        platform.CopyAssetBundleZip("/data/ab.zip");

        // Check compares calls by their text, which leaves out the return type, so the difference
        // between string and void is verified here.
        Assert.Equal([typeof(string), typeof(void)], _host.Native.Calls.Select(c => c.ReturnType));
        Assert.Equal("copyAssetBundleZip(\"/data/ab.zip\")", _host.Native.Calls[1].ToString());
    }

    /// <summary>
    /// The order matters: answers, installation, run, comparisons. The platform arrives already
    /// constructed, so the answers scripted here cannot affect its constructor.
    /// </summary>
    private void Check(Row row, IPlatform platform)
    {
        // A native method may also be called without a scripted answer. The Android
        // GetOppoVipLevel row has none, and its function check then counts as closed.
        foreach (var (method, answer) in row.Answers) _host.Native.Answer(method, answer);
        // Has to come before the run, because Install is refused once PlatformSdk.GetInstance has
        // been called.
        PlatformSdk.Install(_host.Host, platform);
        platform.ResetSDKCallback(_host.Callback!);
        var got = new List<string>();
        // The handler must be attached before the run, as the event is raised within the operation
        // itself and the list is compared right after it.
        _host.Callback!.OnGetOppoVipLevelCallback += level => got.Add("OnGetOppoVipLevel " + level);

        var result = row.Run(platform);

        // The directory differs from host to host, so the full path is swapped for SHOT before
        // comparing. The file name is still checked: with another second in it, the path would not
        // be replaced and the row would fail.
        var screenshot = Path.Combine(_host.Persistent, "screenshots_1700000000.png");
        // Compares number, order, method and argument text. A row without calls thereby also
        // proves that the native layer was left alone.
        Assert.Equal(row.Calls.Select(c => c.ToString()), _host.Native.Calls.Select(c => c.ToString().Replace(screenshot, "SHOT", StringComparison.Ordinal)));
        // Both sides are boxed objects, so the type counts too: false does not satisfy a row that
        // expects 0, nor null one that expects an empty string.
        Assert.Equal(row.Expected, result);
        // A row without Hearing expects an empty list, so an unexpected VIP level event fails it.
        Assert.Equal(row.Heard, got);
        // A failing guarded call on Android shows alerts and returns null, 0 or false, which could
        // pass for an expected result. An empty alert list rules that out.
        Assert.Empty(PlatformHost.Alerts());
    }

    private static TheoryData<string> Names(IEnumerable<Row> rows) => new(rows.Select(r => r.Name));

    /// <summary>
    /// Joins the request record without escaping, which suits plain values such as order7. Rows
    /// whose otherParams is itself JSON, such as ShareLinkUrl, spell out the whole text with its
    /// escaped quotes.
    /// </summary>
    private static string Req(string callback, string otherParams = "") => "{\"callback\":\"" + callback + "\",\"otherParams\":\"" + otherParams + "\"}";

    /// <summary>
    /// C("x") expects no argument and C("x", "") one empty text, which is how the Android and iOS
    /// calls without input differ. Operations with two values still pass one argument, a JSON array
    /// such as [1700000000123,360]. The return type is fixed to string, so the Android bundle copy
    /// builds its NativeCall by hand.
    /// </summary>
    private static NativeCall C(string method, params object?[] args) => new(method, args, typeof(string));

    /// <summary>
    /// Starts a row without answers or events; Answering and Hearing add them.
    /// </summary>
    private static Row R(string name, Func<IPlatform, object?> run, object? expected, params NativeCall[] calls) => new(name, run, expected, calls, [], []);

    /// <summary>
    /// The exact JSON of s_common, func before param. When one changes the other must follow, and
    /// so must the callback row, which holds the same JSON in escaped form.
    /// </summary>
    private const string CommonData = "{\"func\":\"NeedAddFlash\",\"param\":\"x\"}";

    private static readonly P_CommonSendData s_common = new() { func = "NeedAddFlash", param = "x" };

    /// <summary>
    /// Some rows show calls that depend on an earlier answer. StartGameCenter asks isFunctionOpen,
    /// gets "1", starts the centre, requests the exit and returns true. GetDataEyeUid gets "0" and
    /// stops there with an empty result. GetOppoVipLevel gets no answer, skips the level call and
    /// still raises its event, with nothing after the label. DoSubmitGameInfo with type 1 sends the
    /// text, then setLevel with "12" from ulevel. SetClipText with empty text makes no call. Rows
    /// with a result but no calls expect a value the platform already holds.
    /// </summary>
    private static IEnumerable<Row> AndroidRows() =>
    [
        R("CallNativeFunc", p => p.CallNativeFunc("setAccount", "acc"), "t", C("setAccount", "acc")).Answering("setAccount", "t"),
        R("GetPlatformName", p => p.GetPlatformName(), "t", C("PlatformGetName")).Answering("PlatformGetName", "t"),
        R("GetOperationSystem", p => p.GetOperationSystem(), 1),
        R("GetGameName", p => p.GetGameName("en"), "t", C("GetGameName2", "en")).Answering("GetGameName2", "t"),
        R("IsLocal", p => p.IsLocal(), false),
        R("GetChannel", p => p.GetChannel(), "t", C("PlatformGetChannel")).Answering("PlatformGetChannel", "t"),
        R("GetPlatformOSType", p => p.GetPlatformOSType(), "android"),
        R("GetPackageName", p => p.GetPackageName(), "t", C("getPackageName")).Answering("getPackageName", "t"),
        R("GetAppCountry", p => p.GetAppCountry(), "t", C("getAppCountry")).Answering("getAppCountry", "t"),
        R("GetNotificationDeviceId", p => p.GetNotificationDeviceId(), "t", C("getNotificationDeviceId")).Answering("getNotificationDeviceId", "t"),
        R("GetDeviceIMEI", p => p.GetDeviceIMEI(), "t", C("getDeviceIMEI")).Answering("getDeviceIMEI", "t"),
        R("GetDeviceUUID", p => p.GetDeviceUUID(), "t", C("getDeviceUUID")).Answering("getDeviceUUID", "t"),
        R("GetDeviceIdfa", p => p.GetDeviceIdfa(), "t", C("getDeviceAAID")).Answering("getDeviceAAID", "t"),
        R("GetMainServerUrl", p => p.GetMainServerUrl(), "t", C("getMainServerUrl")).Answering("getMainServerUrl", "t"),
        R("GetLangConfig", p => p.GetLangConfig() is { DefaultLang: "ko_kr", LangMode: 2 }, true, C("getSDKConfig")).Answering("getSDKConfig", "{\"DefaultLang\":\"ko_kr\",\"LangMode\":2}"),
        R("DoLogin", p => Void(p.DoLogin), null, C("PlatformLogin", Req("Main:OnLogin"))),
        R("SwitchAccount", p => Void(p.SwitchAccount), null, C("PlatformSwitchAccount", Req("Main:OnLogin"))),
        R("DoPackageUpdate", p => Void(() => p.DoPackageUpdate(new P_UpdateParams { url = "http://u/a.apk", mode = 1, force = 1 }, () => throw new InvalidOperationException("not used"))), null,
            C("doPackageUpdate", "{\"url\":\"http://u/a.apk\",\"mode\":1,\"force\":1,\"ver\":null}")),
        R("GameInitSuccess", p => Void(p.GameInitSuccess), null, C("gameInitSuccess")),
        R("IsNeedSdkExit", p => p.IsNeedSdkExit(), true, C("getGameConfig", "NeedSdkExit")).Answering("getGameConfig", "1"),
        R("DoSdkExit", p => Void(p.DoSdkExit), null, C("PlatformDoSdkExit", Req("Main:DoExitGame"))),
        R("GetPriceInfo", p => p.GetPriceInfo(), "t", C("getPriceInfo")).Answering("getPriceInfo", "t"),
        R("OnProcessActive", p => Void(p.OnProcessActive), null),
        R("OnProcessDeactive", p => Void(p.OnProcessDeactive), null),
        R("GetOppoVipLevel", p => Void(p.GetOppoVipLevel), null, C("isFunctionOpen", "getOppoVipLevel")).Hearing("OnGetOppoVipLevel "),
        R("IsFromGameCenter", p => p.IsFromGameCenter(), "t", C("isFunctionOpen", "isFromGameCenter"), C("isFromGameCenter"))
            .Answering("isFunctionOpen", "1").Answering("isFromGameCenter", "t"),
        R("StartGameCenter", p => p.StartGameCenter(), true, C("isFunctionOpen", "startGameCenter"), C("startGameCenter"), C("PlatformDoSdkExit", Req("Main:DoExitGame")))
            .Answering("isFunctionOpen", "1"),
        R("IsExitNeedRelogin", p => p.IsExitNeedRelogin(), true, C("PlatformIsNeedExitReLogin")).Answering("PlatformIsNeedExitReLogin", "2"),
        R("IsNeedShowUserCenter", p => p.IsNeedShowUserCenter(), false, C("PlatformIsNeedShowUserCenter")).Answering("PlatformIsNeedShowUserCenter", "0"),
        R("IsNeedSubmitUinfo", p => p.IsNeedSubmitUinfo(), true, C("PlatformIsNeedSubmitUinfo")).Answering("PlatformIsNeedSubmitUinfo", "1"),
        R("IsNeedSubUinfoCreateRole", p => p.IsNeedSubUinfoCreateRole(), false, C("PlatformIsNeedSubUinfoCreateRole")).Answering("PlatformIsNeedSubUinfoCreateRole", "abc"),
        R("IsNeedPlatformExit", p => p.IsNeedPlatformExit(), true, C("PlatformIsNeedPlatformExit")).Answering("PlatformIsNeedPlatformExit", "3"),
        R("IsNeedShowLargePay", p => p.IsNeedShowLargePay(), true),
        R("ShowUserCenter", p => Void(p.ShowUserCenter), null, C("PlatformIsNeedShowUserCenter"), C("PlatformShowUserCenter")).Answering("PlatformIsNeedShowUserCenter", "1"),
        R("ShareLinkUrl", p => Void(() => p.ShareLinkUrl("{\"linkurl\":\"u\",\"title\":\"t\"}")), null,
            C("PlatformShareLink", "{\"callback\":\"Main:OnShareLink\",\"otherParams\":\"{\\\"linkurl\\\":\\\"u\\\",\\\"title\\\":\\\"t\\\"}\"}")),
        R("InviteFriend", p => Void(p.InviteFriend), null, C("PlatformInviteFriend", Req("Main:OnInvite"))),
        R("LikeClick", p => Void(p.LikeClick), null, C("PlatformLikeClick")),
        R("DoSubmitGameInfo", p => Void(() => p.DoSubmitGameInfo("{\"type\":1,\"ulevel\":12}")), null,
            C("PlatformSubmitUinfo", "{\"type\":1,\"ulevel\":12}"), C("setLevel", "12")),
        R("IsFunctionOpen", p => p.IsFunctionOpen("dataEye"), 1, C("isFunctionOpen", "dataEye")).Answering("isFunctionOpen", "1"),
        R("RequestProtectData", p => Void(() => p.RequestProtectData(true, "{\"a\":1}")), null, C("GetRealNameDataTotalPay", Req("Main:OnRequestProtectData"))),
        R("DoLogout", p => Void(p.DoLogout), null, C("PlatformLogout")),
        R("BindingAccount", p => Void(p.BindingAccount), null, C("bindingAccount", Req("Main:OnLogin"))),
        R("DoGuestRegist", p => Void(p.DoGuestRegist), null, C("PlatformdoGuestRegist")),
        R("DoPay", p => Void(() => p.DoPay("order7")), null, C("PlatformPay", Req("Main:OnPay", "order7"))),
        R("GetNetState", p => p.GetNetState(), 0, C("getNetState")).Answering("getNetState", "wifi"),
        R("GetRemoteFileSize", p => p.GetRemoteFileSize("http://f"), 2048, C("getRemoteFileSize", "http://f")).Answering("getRemoteFileSize", "2048"),
        R("OpenUrl", p => Void(() => p.OpenUrl("http://o")), null, C("openUrl", "http://o")),
        R("OpenUrlPost", p => p.OpenUrlPost("d"), -3, C("openUrlPost", "d")).Answering("openUrlPost", "-3"),
        R("GetClipText", p => p.GetClipText(), "t", C("getClipBoardString")).Answering("getClipBoardString", "t"),
        R("SetClipText", p => Void(() => p.SetClipText("")), null),
        R("StartNewVersionUpdate", p => Void(() => p.StartNewVersionUpdate("http://u", true, "d")), null, C("callUpdate", Req("Main:OnNewVersionUpdate"))),
        R("OpenUrlInApp", p => Void(() => p.OpenUrlInApp("http://o")), null, C("openUrlInApp", "http://o")),
        R("OpenPlatformStoreUrl", p => Void(p.OpenPlatformStoreUrl), null, C("openPlatformStoreUrl")),
        R("RateApp", p => Void(() => p.RateApp("r")), null, C("rateApp2", "r")),
        R("TrackPlayerLevelUp", p => Void(() => p.TrackPlayerLevelUp(9)), null, C("trackPlayerLevelUp", 9)),
        R("LogThirdPay", p => Void(() => p.LogThirdPay("alipay \"hk\"", 600)), null, C("logThirdPay", "[\"alipay \\\"hk\\\"\",600]")),
        R("IsSimulator", p => p.IsSimulator(), 0),
        R("GetTotalRamSize", p => p.GetTotalRamSize(), 4096, C("getTotalRam")).Answering("getTotalRam", "4096"),
        R("GetDeviceModelName", p => p.GetDeviceModelName(), "t", C("getSystemModel")).Answering("getSystemModel", "t"),
        R("BrowseAppsInfo2", p => p.BrowseAppsInfo2(), ""),
        R("GetTdid", p => p.GetTdid(), ""),
        R("GetDataEyeUid", p => p.GetDataEyeUid(), "", C("isFunctionOpen", "dataEye")).Answering("isFunctionOpen", "0"),
        R("GetPlayerArea", p => p.GetPlayerArea(), "t", C("getPlayerArea")).Answering("getPlayerArea", "t"),
        R("ShowPrivacy", p => Void(() => p.ShowPrivacy(2)), null, C("showPrivacy", 2)),
        R("UploadEvent", p => Void(() => p.UploadEvent("guide1")), null, C("isFunctionOpen", "logGuideEnable"), C("logGuideEvent", "guide1")).Answering("isFunctionOpen", "1"),
        R("UpdateTotalTime", p => Void(() => p.UpdateTotalTime(1700000000123, 360)), null, C("RefreshTotalTime", "[1700000000123,360]")),
        R("CopyAssetBundleZip", p => Void(() => p.CopyAssetBundleZip("/z")), null, new NativeCall("copyAssetBundleZip", ["/z"], typeof(void))),
        R("ShareScreenshots", p => Void(p.ShareScreenshots), null, C("PlatformShareScreenshots", Req("Main:OnShareScreenshots", "SHOT"))),
        R("OpenNaverCafe", p => Void(() => p.OpenNaverCafe(77)), null, C("PlatformOpenNaverCafe", 77)),
        R("OnGameLogout", p => Void(p.OnGameLogout), null, C("onGameLogout")),
        R("RequestExitGame", p => Void(p.RequestExitGame), null, C("PlatformDoSdkExit", Req("Main:RequestExitGame"))),
        R("DoSubmitUserInfo", p => Void(() => p.DoSubmitUserInfo("{}")), null, C("PlatformSubmitUinfo", "{}")),
        R("ShareLocalPicture", p => Void(() => p.ShareLocalPicture("/p.png")), null, C("PlatformShareScreenshots", Req("Main:OnShareScreenshots", "/p.png"))),
        R("GetLoadingAnimationType", p => p.GetLoadingAnimationType(), 3, C("getLoadingAnimationType")).Answering("getLoadingAnimationType", "3"),
        R("GetLoadingAnimationEnableBack", p => p.GetLoadingAnimationEnableBack(), 0, C("getLoadingAnimationEnableBack")).Answering("getLoadingAnimationEnableBack", ""),
        R("GetLanguageMap", p => p.GetLanguageMap(), "t", C("getLanguageMap")).Answering("getLanguageMap", "t"),
        R("NeedShowInviteFriend", p => p.NeedShowInviteFriend(), 1, C("needShowInviteFriend")).Answering("needShowInviteFriend", "1"),
        R("NeedShowFlashScreen", p => p.NeedShowFlashScreen(), 2, C("needShowFlashScreen")).Answering("needShowFlashScreen", "2"),
        R("GetDebugIgnoreError", p => p.GetDebugIgnoreError(), 1, C("getDebugIgnoreError")).Answering("getDebugIgnoreError", "1"),
        R("OnGameLoadingEnd", p => Void(() => p.OnGameLoadingEnd(5)), null, C("onGameLoadingEnd", 5)),
        R("NeedShowNaverCafe", p => p.NeedShowNaverCafe(), 1, C("needShowNaverCafe")).Answering("needShowNaverCafe", "1"),
        R("NeedShowGerenXinxiTiaokuan", p => p.NeedShowGerenXinxiTiaokuan(), 1, C("needShowGerenXinxiTiaokuan")).Answering("needShowGerenXinxiTiaokuan", "1"),
        R("IsTDLogOpen", p => p.IsTDLogOpen(), 1, C("isTDLogOpen")).Answering("isTDLogOpen", "1"),
        R("InitNaverCafe", p => Void(p.InitNaverCafe), null, C("PlatformInitNaverCafe")),
        R("GetDeviceModel", p => p.GetDeviceModel(), "t", C("getDeviceModel")).Answering("getDeviceModel", "t"),
        R("GetDevicePushId", p => p.GetDevicePushId(), "t", C("getDevicePushId")).Answering("getDevicePushId", "t"),
        R("GetDeviceId", p => p.GetDeviceId(), "t", C("getDeviceId")).Answering("getDeviceId", "t"),
        R("CompleteGuide", p => Void(p.CompleteGuide), null, C("PlatformCompleteGuide")),
        R("GetLanguage", p => p.GetLanguage(), "t", C("getLanguage")).Answering("getLanguage", "t"),
        R("PlatformLogEvent", p => Void(() => p.PlatformLogEvent("lv_up", "{\"lv\":3}")), null, C("PlatformLogEvent", "{\"eventName\":\"lv_up\",\"extra\":\"{\\\"lv\\\":3}\"}")),
        R("AFLogEvent", p => Void(() => p.AFLogEvent("buy", "")), null, C("afLogEvent", "{\"eventName\":\"buy\",\"extra\":\"\"}")),
        R("GetLogoType", p => p.GetLogoType(), "t", C("getGameConfig", "LogoType")).Answering("getGameConfig", "t"),
        R("IsCoverRelogin", p => p.IsCoverRelogin(), false, C("getGameConfig", "CoverRelogin")).Answering("getGameConfig", "true"),
        R("IsOversea", p => p.IsOversea(), false, C("getGameConfig", "Oversea")).Answering("getGameConfig", " 1"),
        R("SendCommonFunc", p => p.SendCommonFunc(s_common), "2", C("PlatformCommon", CommonData)).Answering("PlatformCommon", "2"),
        R("SendCommonFuncWithCallback", p => Void(() => p.SendCommonFuncWithCallback(s_common)), null,
            C("PlatformCommon", "{\"callback\":\"Main:OnCommonReceive\",\"otherParams\":\"{\\\"func\\\":\\\"NeedAddFlash\\\",\\\"param\\\":\\\"x\\\"}\"}")),
    ];

    // The iOS rows: the Android rows with every argument as text ("" for none), then the rows that differ.
    private static IEnumerable<Row> IosRows()
    {
        // Keyed by name, so a repeated override throws in ToDictionary. The overrides cover fixed
        // results such as "ios", other native names such as getBundleIdentifier, other callbacks
        // or otherParams, and operations that make no call on iOS, such as ShowPrivacy. They are
        // used as they stand and must write the empty text argument themselves, as in C("getTdid",
        // "").
        var differ = new Row[]
        {
            R("GetOperationSystem", p => p.GetOperationSystem(), 0),
            R("GetPlatformOSType", p => p.GetPlatformOSType(), "ios"),
            R("GetPackageName", p => p.GetPackageName(), "t", C("getBundleIdentifier", "")).Answering("getBundleIdentifier", "t"),
            R("GetDeviceIdfa", p => p.GetDeviceIdfa(), "t", C("getDeviceIdfa", "")).Answering("getDeviceIdfa", "t"),
            R("DoLogin", p => Void(p.DoLogin), null, C("PlatformLogin", Req("Main:OnLogin", "2"))),
            R("SwitchAccount", p => Void(p.SwitchAccount), null, C("PlatformSwitchAccount", Req("Main:OnLogin", "2"))),
            R("GetOppoVipLevel", p => Void(p.GetOppoVipLevel), null),
            R("IsFromGameCenter", p => p.IsFromGameCenter(), ""),
            R("StartGameCenter", p => p.StartGameCenter(), false),
            R("RequestProtectData", p => Void(() => p.RequestProtectData(true, "sid")), null, C("GetRealNameDataTotalPay", Req("Main:OnRequestProtectData", "sid"))),
            R("BindingAccount", p => Void(p.BindingAccount), null, C("bindingAccount", Req("Main:OnBindingAccount", "2"))),
            R("SetClipText", p => Void(() => p.SetClipText("copy me")), null, C("setClipBoardString", "copy me")),
            R("RateApp", p => Void(() => p.RateApp("r")), null, C("rateApp2", Req("Main:OnRateApp", "r"))),
            R("GetDeviceModelName", p => p.GetDeviceModelName(), "t", C("deviceModelName", "")).Answering("deviceModelName", "t"),
            R("GetTdid", p => p.GetTdid(), "t", C("getTdid", "")).Answering("getTdid", "t"),
            R("ShowPrivacy", p => Void(() => p.ShowPrivacy(2)), null),
            R("CopyAssetBundleZip", p => Void(() => p.CopyAssetBundleZip("/z")), null),
        }.ToDictionary(r => r.Name);
        // The Android list decides which rows exist and in what order; an override takes effect
        // only if its name equals that of an Android row.
        foreach (var row in AndroidRows())
        {
            // The copy keeps the delegate, result, answers and events and replaces only the calls:
            // PlatformGetChannel without arguments gets "", and the 77 of OpenNaverCafe becomes
            // "77". Only the first argument is read, which is enough while no Android row passes
            // two. The invariant culture keeps number text independent of the machine.
            yield return differ.TryGetValue(row.Name, out var ios) ? ios : row with
            {
                Calls = [.. row.Calls.Select(c => C(c.Method, c.Args.Length == 0 ? "" : Convert.ToString(c.Args[0], CultureInfo.InvariantCulture)))],
            };
        }
    }

    /// <summary>
    /// Fits an operation without a result into the row delegate by returning null, the value such
    /// rows expect. Exceptions are not caught, so one that leaves the operation fails the case.
    /// </summary>
    private static object? Void(Action action)
    {
        action();
        return null;
    }

    /// <summary>
    /// Expected is null for operations without a result. Calls are in the order they must happen,
    /// while Answers are filed under their native method and may stand in another order.
    /// </summary>
    private sealed record Row(string Name, Func<IPlatform, object?> Run, object? Expected, NativeCall[] Calls, (string Method, string Answer)[] Answers, string[] Heard)
    {
        /// <summary>
        /// Returns a copy with the pair appended, so scripts can be chained, as in the Android
        /// IsFromGameCenter row, which needs "1" for isFunctionOpen and then "t". The receiver
        /// stays unchanged; use the returned row.
        /// </summary>
        public Row Answering(string method, string answer) => this with { Answers = [.. Answers, (method, answer)] };

        /// <summary>
        /// The line must equal what the handler in Check builds, including the space after the
        /// label when the level is empty.
        /// </summary>
        public Row Hearing(string line) => this with { Heard = [.. Heard, line] };
    }
}
