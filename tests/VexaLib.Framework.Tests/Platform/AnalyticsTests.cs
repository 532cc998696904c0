/*
 * Checks that TalkingData turns a report into one native bridge call and that LoadingProfiler
 * writes timings to its panel. xUnit builds a new instance per case, so a case starts with a fresh
 * host on which the constructor installs the Android type. The report cases go from a data row to
 * a delegate and then to the recorded call; the other two tests follow the static on/off switch
 * and the static panel instance through their changes.
 */
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>TalkingData reports through the platform's native call, and the loading panel's lines.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly PlatformHost _host = new();

    public AnalyticsTests() => PlatformSdk.Install(_host.Host, PlatformType.Android);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A row holds the key for the switch below, the native function name and the argument text.
    /// The names can differ: onMissComplete calls onMissionComplete, while onMissBegin keeps its
    /// name. Level 12 goes out as text, and record arguments are JSON whose fields must stay in
    /// this order because text is compared.
    /// </summary>
    public static TheoryData<string, string, string> Reports => new()
    {
        { "SetAccount", "setAccount", "acc" },
        { "SetGameServer", "setGameServer", "s1" },
        { "SetLevel", "setLevel", "12" },
        { "DoChargeRequest", "doChargeRequest", "{\"orderId\":\"o1\",\"productName\":\"gems\",\"money\":600,\"ug\":60,\"channelId\":\"c\"}" },
        { "OnChargeSuccess", "onChargeSuccess", "o1" },
        { "OnReward", "onReward", "{\"virtualCurrencyMoney\":5,\"reason\":\"r\"}" },
        { "OnPurchase", "onPurchase", "{\"item\":\"i\",\"itemNumber\":1,\"priceInVirtualCurrency\":3}" },
        { "onUse", "onUse", "{\"item\":7,\"itemNumber\":2}" },
        { "onMissBegin", "onMissBegin", "m1" },
        { "onMissComplete", "onMissionComplete", "m1" },
        { "onMissFailed", "onMissionFailed", "{\"messionId\":\"m1\",\"cause\":\"c\"}" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_is_one_native_call_of_its_function(string operation, string function, string argument)
    {
        // The row carries expected text only, so these inputs must change together with it. The
        // default arm serves onMissFailed; a new row without its own arm would run that report.
        Action report = operation switch
        {
            "SetAccount" => () => TalkingData.SetAccount("acc"),
            "SetGameServer" => () => TalkingData.SetGameServer("s1"),
            "SetLevel" => () => TalkingData.SetLevel(12),
            "DoChargeRequest" => () => TalkingData.DoChargeRequest(new TD_ChargeData { orderId = "o1", productName = "gems", money = 600, ug = 60, channelId = "c" }),
            "OnChargeSuccess" => () => TalkingData.OnChargeSuccess("o1"),
            "OnReward" => () => TalkingData.OnReward(new TD_RewardData { virtualCurrencyMoney = 5, reason = "r" }),
            "OnPurchase" => () => TalkingData.OnPurchase(new TD_PurchaseData { item = "i", itemNumber = 1, priceInVirtualCurrency = 3 }),
            "onUse" => () => TalkingData.onUse(new TD_UserData { item = 7, itemNumber = 2 }),
            "onMissBegin" => () => TalkingData.onMissBegin("m1"),
            "onMissComplete" => () => TalkingData.onMissComplete("m1"),
            _ => () => TalkingData.onMissFailed(new TD_MissFailedData { messionId = "m1", cause = "c" }),
        };

        report();

        var call = Assert.Single(_host.Native.Calls);
        // ToString quotes the argument without escaping the quotes inside it, so the JSON rows can
        // be compared as they stand.
        Assert.Equal(function + "(\"" + argument + "\")", call.ToString());
    }

    [Fact]
    public void Reporting_switched_off_sends_nothing_until_it_is_switched_on_again()
    {
        TalkingData.SetTDOpen(false);
        TalkingData.SetAccount("a");
        Assert.Empty(_host.Native.Calls);

        // The report made while off was dropped, not queued: SetAccount runs twice but one call is
        // recorded.
        TalkingData.SetTDOpen(true);
        TalkingData.SetAccount("a");
        Assert.Equal("setAccount(\"a\")", Assert.Single(_host.Native.Calls).ToString());
    }

    [Fact]
    public void The_loading_panel_shows_milliseconds_and_without_a_panel_nothing_happens()
    {
        TalkingData.SetTDOpen(true);
        LoadingProfiler.SetTimeLogin(1.5f);
        Assert.Null(LoadingProfiler.Instance);

        // Adding the component is enough to make it the Instance; the test does not assign it.
        var panel = new GameObject("LoadingProfiler").AddComponent<LoadingProfiler>();
        var texts = new Text[5];
        for (var i = 0; i < texts.Length; i++) texts[i] = new GameObject("T" + i).AddComponent<Text>();
        (panel.TimeConnect, panel.TimeLogin, panel.TimeEntryLoading, panel.TimeUinfo, panel.TimeLoadScene) = (texts[0], texts[1], texts[2], texts[3], texts[4]);

        // Inputs are seconds and the text shows them times 1000: 0.0125 gives 12.5ms with its
        // fraction, 2 gives 2000ms without one.
        LoadingProfiler.SetTimeConnect(0.25f);
        LoadingProfiler.SetTimeLogin(1.5f);
        LoadingProfiler.SetTimeEntryLoading(0.0125f);
        LoadingProfiler.SetTimeUinfo(2f);
        LoadingProfiler.SetTimeLoadScene(0.1f);

        Assert.Same(panel, LoadingProfiler.Instance);
        Assert.Equal(["ConnectTime: 250ms", "LoginTime: 1500ms", "EntryLoadingTime: 12.5ms", "UinfoInitTime: 2000ms", "LoadSceneTime: 100ms"], texts.Select(t => t.Content));

        // Destruction clears Instance at once, so the 3 seconds below go nowhere and the text
        // keeps 1500ms.
        Vexa.Engine.Object.DestroyImmediate(panel.GameObject);
        Assert.Null(LoadingProfiler.Instance);
        LoadingProfiler.SetTimeLogin(3f);
        Assert.Equal("LoginTime: 1500ms", texts[1].Content);
    }
}
