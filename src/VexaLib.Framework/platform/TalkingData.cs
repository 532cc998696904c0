using System.Globalization;
using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Reports game events to the TalkingData analytics service through the native SDK: each report is one
/// <see cref="IPlatform.CallNativeFunc"/> of the current platform with a fixed function name and one text, usually the
/// JSON of a small record; its result is ignored. While reporting is off (<see cref="SetTDOpen"/>) nothing is sent.
/// Main thread.
/// </summary>
public static class TalkingData
{
    private static TalkingDataState State => EngineHost.Current.Services.GetOrAdd(static _ => new TalkingDataState());

    /// <summary>Switches reporting on or off for the current host; it starts on.</summary>
    public static void SetTDOpen(bool open) => State.OpenLog = open;

    public static void SetAccount(string accountId) => doLogger("setAccount", accountId);

    public static void SetGameServer(string gameServer) => doLogger("setGameServer", gameServer);

    public static void SetLevel(int level) => doLogger("setLevel", level.ToString(CultureInfo.InvariantCulture));

    public static void DoChargeRequest(TD_ChargeData chargeData) => doLogger("doChargeRequest", PlatformJson.Serialize(chargeData));

    public static void OnChargeSuccess(string orderId) => doLogger("onChargeSuccess", orderId);

    public static void OnReward(TD_RewardData rewardData) => doLogger("onReward", PlatformJson.Serialize(rewardData));

    public static void OnPurchase(TD_PurchaseData purchaseData) => doLogger("onPurchase", PlatformJson.Serialize(purchaseData));

    public static void onUse(TD_UserData useData) => doLogger("onUse", PlatformJson.Serialize(useData));

    public static void onMissBegin(string messionId) => doLogger("onMissBegin", messionId);

    public static void onMissComplete(string messionId) => doLogger("onMissionComplete", messionId);

    public static void onMissFailed(TD_MissFailedData missFailedData) => doLogger("onMissionFailed", PlatformJson.Serialize(missFailedData));

    /// <summary>Calls the native function <paramref name="funcName"/> with <paramref name="paramsData"/> while reporting is on.</summary>
    public static void doLogger(string funcName, string paramsData)
    {
        if (!State.OpenLog) return;
        PlatformSdk.GetInstance().CallNativeFunc(funcName, paramsData);
    }
}
