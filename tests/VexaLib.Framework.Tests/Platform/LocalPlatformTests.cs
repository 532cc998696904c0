/*
 * Pins down what PlatformLocal does in place of a real SDK. Each test case starts a fresh host and
 * then switches PlatformSdk to the local platform, so the calls run against that host's
 * preferences, scripted backend and persistent directory. Results are checked where they surface:
 * as return values, in _heard through the SDKCallback slots, as alerts and floating messages, in
 * the backend's clipboard and opened addresses, or in the analytics file.
 */
using System.Text.Json;
using Vexa.Engine;
using VexaLib.Framework.Platform;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>The local platform's built-in answers, immediate SDK answers, messages, alerts and analytics file.</summary>
public sealed class LocalPlatformTests : IDisposable
{
    private readonly PlatformHost _host = new();
    private readonly PlatformLocal _platform;
    private readonly List<string> _heard = [];

    /// <summary>
    /// The host is a field initializer and so exists before this body runs; the switch and the
    /// callback slots both need it.
    /// </summary>
    public LocalPlatformTests()
    {
        _platform = (PlatformLocal)PlatformSdk.Switch(PlatformType.Local);
        _host.Callback!.OnBindingCallback += r => _heard.Add("binding " + r);
        _host.Callback.OnRequestProtectDataCallback += r => _heard.Add("protect " + r);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fixed_answers_are_those_of_a_desktop_without_sdk()
    {
        var p = _platform;
        // Answers and expected values are paired by position, 42 of each, so adding or moving a
        // call means the same change in the other list.
        object?[] answers =
        [
            p.GetPlatformName(), p.GetPlatformOSType(), p.GetOperationSystem(), p.IsLocal(), p.GetChannel(), p.GetPackageName(), p.GetDeviceModelName(),
            p.GetAppCountry(), p.GetLanguage(), p.GetDeviceUUID(), p.GetNotificationDeviceId(), p.GetDeviceIMEI(), p.IsSimulator(), p.GetTotalRamSize(),
            p.GetNetState(), p.GetRemoteFileSize("u"), p.OpenUrlPost("d"), p.GetLoadingAnimationType(), p.GetLoadingAnimationEnableBack(),
            p.GetDebugIgnoreError(), p.NeedShowNaverCafe(), p.NeedShowGerenXinxiTiaokuan(), p.NeedShowInviteFriend(), p.NeedShowFlashScreen(),
            p.IsTDLogOpen(), p.IsNeedSdkExit(), p.StartGameCenter(), p.IsCoverRelogin(), p.IsFromGameCenter(), p.GetClipText(), p.BrowseAppsInfo2(),
            p.GetTdid(), p.GetDataEyeUid(), p.GetPlayerArea(), p.GetLogoType(), p.GetDeviceModel(), p.GetDevicePushId(), p.GetDeviceId(),
            p.CallNativeFunc("setAccount", "a"), p.IsNeedShowLargePay(), p.IsExitNeedRelogin(), p.GetGameName("en"),
        ];
        // Yes-or-no answers come in two forms, and the literals follow them: IsLocal gives true,
        // but IsSimulator and IsTDLogOpen give the number 1. The run of eleven empty strings
        // stands for IsFromGameCenter through CallNativeFunc.
        object?[] expected =
        [
            "local", "local", 2, true, "0", "win32", "win32", "cn", "zh", "12345", "12345", "imei12345", 1, 1024, 1, 0, 0, 1, 0, 0, 0, 0, 1, 1, 1,
            false, false, false, "", "", "", "", "", "", "", "", "", "", "", true, false, "维克萨",
        ];
        Assert.Equal(expected, answers);
        Assert.Equal(("zh_cn", 0), (p.GetLangConfig().DefaultLang, p.GetLangConfig().LangMode));
        Assert.Equal("1", p.SendCommonFunc(new P_CommonSendData { func = "IsNewKiln" }));
        Assert.Equal("", p.SendCommonFunc(new P_CommonSendData { func = "NeedResetBack" }));
    }

    [Theory]
    [InlineData("vexa_flash", 1)]
    [InlineData("chargeDiscount", 1)]
    [InlineData("protect", 1)]
    [InlineData("rateApp", 0)]
    [InlineData("dataEye", -1)]
    public void Features_are_open_closed_or_unknown(string func, int open) => Assert.Equal(open, _platform.IsFunctionOpen(func));

    /// <summary>
    /// The null row leaves the preference unset, which counts as overseas; only the stored text
    /// "False" turns it off here.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    public void The_overseas_edition_follows_its_preference(string? value, bool oversea)
    {
        if (value != null) Preferences.SetString("is_over_sea", value);
        Assert.Equal(oversea, _platform.IsOversea());
    }

    /// <summary>
    /// Sixteen characters lose their first six, while identifiers of eight or exactly ten
    /// characters come back whole, so a short one is neither padded nor an error.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", "6789abcdef")]
    [InlineData("01234567", "01234567")]
    [InlineData("0123456789", "0123456789")]
    public void The_advertising_identifier_is_the_device_identifier_cut_to_its_last_ten_characters(string device, string idfa)
    {
        _host.Backend.DeviceIdentifier = device;
        Assert.Equal(idfa, _platform.GetDeviceIdfa());
    }

    /// <summary>
    /// An empty name and "dev" both lead to the local address; the other names become the first
    /// part of the host name, as "hw" gives hw.vexa.invalid.
    /// </summary>
    [Theory]
    [InlineData("", "http://127.0.0.1:8470/zt9/zt9-main")]
    [InlineData("dev", "http://127.0.0.1:8470/zt9/zt9-main")]
    [InlineData("test", "https://test.vexa.invalid/zt9/zt9-main")]
    [InlineData("online", "https://online.vexa.invalid/zt9/zt9-main")]
    [InlineData("hw", "https://hw.vexa.invalid/zt9/zt9-main")]
    public void The_main_server_is_the_test_server_the_preference_names(string name, string url)
    {
        Preferences.SetString(PlatformLocal.TestServerKey, name);
        // A stored preference, even an empty one, wins over this assignment: with "test" stored,
        // the property still reads "test" and the address is the test server's.
        PlatformLocal.TestPlatformName = "online";
        Assert.Equal(name, PlatformLocal.TestPlatformName);
        Assert.Equal(url, _platform.GetMainServerUrl());
    }

    /// <summary>
    /// No frame is stepped between the calls and the checks, so both answers must arrive inside the
    /// calls themselves. The arguments true and "x" leave no mark on the protection data, which is
    /// a fixed record.
    /// </summary>
    [Fact]
    public void Binding_and_protection_data_answer_at_once_and_payment_only_shows_a_message()
    {
        _platform.BindingAccount();
        _platform.RequestProtectData(true, "x");
        _platform.DoPay("{\"order\":1}");
        _platform.DoGuestRegist();

        Assert.Equal(
        [
            "binding {\"code\":1,\"login_id\":\"\",\"login_session\":\"\",\"login_channel\":\"local\",\"login_type\":-1}",
            "protect {\"can_ol_time\":60,\"age\":0,\"ts\":1584770727,\"verified\":0,\"ol_time\":0,\"total_pay\":0,\"prevent_addiction\":0}",
        ], _heard);
        Assert.Equal(["local 类型的服务器无法支付", "local 类型的服务器不支持账号绑定"], PlatformHost.Messages());
    }

    /// <summary>
    /// A null version leaves the place after the colon empty and does not stop the alert.
    /// </summary>
    [Theory]
    [InlineData("2.1.0", "发现最新版本:2.1.0, 请前往下载最新版本的安装包(http://u/a.apk)")]
    [InlineData(null, "发现最新版本:, 请前往下载最新版本的安装包(http://u/a.apk)")]
    public void A_package_update_is_an_alert_with_the_version_and_the_address_whose_button_calls_back(string? version, string text)
    {
        var pressed = 0;
        _platform.DoPackageUpdate(new P_UpdateParams { url = "http://u/a.apk", mode = 1, ver = version }, () => pressed++);
        Assert.Equal([("AlertOK", text)], PlatformHost.Alerts());
        Assert.Equal(0, pressed);

        // The instance carries the template's name plus "(Clone)", which PlatformHost.Alerts
        // strips but a lookup by path needs. The callback count and the empty screen are checked
        // after one frame, so the alert has until then to close.
        GameObject.Find(Alert.RootName)!.Transform.Find("AlertOK(Clone)/Bg/Button")!.GameObject.GetComponent<Button>()!.Press();
        _host.Host.Step(1f / 60);

        Assert.Equal(1, pressed);
        Assert.Empty(PlatformHost.Alerts());
    }

    /// <summary>
    /// EnumerateObject yields properties in document order, so the order of the keys is fixed here
    /// as well as their names. Index 33 is the last of the 34 gift prices.
    /// </summary>
    [Fact]
    public void The_price_table_and_language_list_are_json()
    {
        using var prices = JsonDocument.Parse(_platform.GetPriceInfo()!);
        Assert.Equal(["price", "tag", "gift", "ratio"], prices.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(6, prices.RootElement.GetProperty("price").GetArrayLength());
        Assert.Equal("￥{0}", prices.RootElement.GetProperty("tag").GetString());
        Assert.Equal(34, prices.RootElement.GetProperty("gift").GetProperty("price").GetArrayLength());
        Assert.Equal("[200,226,2000,8000]", prices.RootElement.GetProperty("gift").GetProperty("price")[33].GetRawText());
        Assert.Equal(0.01, prices.RootElement.GetProperty("ratio").GetDouble());

        using var languages = JsonDocument.Parse(_platform.GetLanguageMap()!);
        Assert.Equal(["zh_cn", "ja_jp", "ko_kr", "zh_tw"], languages.RootElement.EnumerateArray().Select(l => l[0].GetString()));
        Assert.Equal("[\"ko_kr\",\"한글\",\"언어 선택\",\"확정\"]", languages.RootElement[2].GetRawText());
    }

    /// <summary>
    /// The first call passes by not throwing; leaving out title fails in the same way as text that
    /// is not JSON at all.
    /// </summary>
    [Fact]
    public void Sharing_a_link_reads_its_keys_and_text_that_is_not_such_an_object_is_an_error()
    {
        _platform.ShareLinkUrl("{\"linkurl\":\"http://l\",\"title\":\"t\"}");
        Assert.Throws<JsonException>(() => _platform.ShareLinkUrl("{\"linkurl\":\"http://l\"}"));
        Assert.Throws<JsonException>(() => _platform.ShareLinkUrl("http://l"));
    }

    [Fact]
    public void The_clipboard_and_the_browser_are_the_system_s()
    {
        _platform.SetClipText("copied");
        // Setting an empty text must leave the clipboard alone, so "copied" is still there at the
        // end.
        _platform.SetClipText("");
        _platform.OpenUrl("http://a");
        _platform.OpenUrlInApp("http://b");

        Assert.Equal("copied", _host.Backend.ClipboardText);
        Assert.Equal(["http://a", "http://b"], _host.Backend.OpenedUrls);
    }

    [Fact]
    public void Analytics_calls_are_written_one_json_object_a_line_and_the_level_report_goes_there_too()
    {
        TalkingData.SetAccount("alice");
        _platform.DoSubmitGameInfo("{\"type\":1,\"ulevel\":7}");
        _platform.PlatformLogEvent("login", "{\"n\":1}");
        _platform.AFLogEvent("buy", "");

        var lines = File.ReadAllLines(Path.Combine(_host.Persistent, PlatformLocal.AnalyticsFileName));
        // The parsed documents are not disposed here, because the root elements kept in the list
        // still read from them.
        var records = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["setAccount", "setLevel", "PlatformLogEvent", "afLogEvent"], records.Select(r => r.GetProperty("func").GetString()));
        // The param is a string in each record: the number 7 taken from ulevel becomes "7", and an
        // event's extra is a string inside a JSON string, hence the doubled escaping.
        Assert.Equal(["alice", "7", "{\"eventName\":\"login\",\"extra\":\"{\\\"n\\\":1}\"}", "{\"eventName\":\"buy\",\"extra\":\"\"}"],
            records.Select(r => r.GetProperty("param").GetString()));
        Assert.Equal(["utc", "frame", "func", "param"], records[0].EnumerateObject().Select(p => p.Name));
    }
}
