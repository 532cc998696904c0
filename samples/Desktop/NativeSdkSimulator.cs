using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Vexa.Config;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace Vexa.Desktop;

/// <summary>
/// Plays the phone's native SDK on the desktop, for the Android bridge class and the iOS bridge entry alike: it
/// answers the immediate calls with the values of a simulated device, and the calls that answer later (those whose
/// argument is a request record naming "object:method") by sending the answer as a message to that scene object
/// <see cref="AnswerDelayFrames"/> frames later, as an SDK would. It can be told to fail a method: an Android call of
/// it raises the Java error, an iOS call is reported by the native side (here, the engine log) and answers "". A
/// method the SDK does not have fails the same way. Main thread.
/// </summary>
internal sealed class NativeSdkSimulator : INativeRuntime
{
    /// <summary>How many frames after a request its answer is delivered.</summary>
    public const int AnswerDelayFrames = 3;

    /// <summary>The account the simulated SDK logs in.</summary>
    public const string Account = "sim_player";

    // Calls the SDK takes without an answer of their own: reports, events, and actions that show the SDK's own screens.
    private static readonly HashSet<string> s_silent =
    [
        "setAccount", "setGameServer", "setLevel", "doChargeRequest", "onChargeSuccess", "onReward", "onPurchase", "onUse", "onMissBegin",
        "onMissionComplete", "onMissionFailed", "gameInitSuccess", "doPackageUpdate", "PlatformShowUserCenter", "PlatformLikeClick",
        "PlatformSubmitUinfo", "PlatformLogout", "PlatformdoGuestRegist", "openPlatformStoreUrl", "rateApp2", "trackPlayerLevelUp",
        "logThirdPay", "showPrivacy", "logGuideEvent", "RefreshTotalTime", "copyAssetBundleZip", "PlatformOpenNaverCafe", "onGameLogout",
        "onGameLoadingEnd", "PlatformInitNaverCafe", "PlatformCompleteGuide", "PlatformLogEvent", "afLogEvent", "startGameCenter",
    ];

    private static readonly HashSet<string> s_openFeatures = ["vexa_flash", "getOppoVipLevel", "startGameCenter"];

    private readonly HashSet<string> _failing;
    private readonly List<Pending> _pending = [];
    private EngineHost? _deliveringIn;

    public NativeSdkSimulator(IEnumerable<string>? failing = null) => _failing = [.. failing ?? []];

    /// <summary>Makes every later call of <paramref name="method"/> fail.</summary>
    public void Fail(string method) => _failing.Add(method);

    /// <summary>Sends a message the SDK sends without a request (OnRelogin, DoLogout, OnClipText, …), after the usual delay.</summary>
    public void Push(string method, string argument) => Schedule(PlatfomConfig.GAMEOBJECT_NAME, method, argument);

    public bool HasAndroidClass(string className) => className == PlatformAndroid.BridgeClassName;

    public object? CallAndroidStatic(string className, string methodName, Type returnType, object?[] args)
    {
        if (className != PlatformAndroid.BridgeClassName) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        var argument = args.Length == 0 ? "" : Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "";
        if (_failing.Contains(methodName)) throw new AndroidJavaException("java.lang.RuntimeException: " + methodName + " failed (the SDK simulator was told to fail it)");
        var answer = Answer(methodName, argument)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError: no static method " + methodName + " in class " + className);
        return returnType == typeof(void) ? null : answer;
    }

    public bool TryCallEntry(string entryName, string first, string second, out string result)
    {
        result = "";
        if (entryName != PlatformIos.BridgeEntryName) return false;
        if (_failing.Contains(first))
        {
            EngineLog.LogError("SDK simulator: " + first + " failed (the SDK simulator was told to fail it); it answers nothing.");
            return true;
        }
        string? answer;
        try
        {
            answer = Answer(first, second);
        }
        catch (AndroidJavaException e)
        {
            EngineLog.LogError("SDK simulator: " + first + " failed: " + e.Message + "; it answers nothing.");
            return true;
        }
        if (answer == null) EngineLog.LogError("SDK simulator: the iOS bridge has no function " + first + "; it answers nothing.");
        result = answer ?? "";
        return true;
    }

    /// <summary>The immediate answer of <paramref name="method"/>; null for a method the SDK does not have.</summary>
    private string? Answer(string method, string argument)
    {
        if (TryReadRequest(argument, out var target, out var callbackMethod, out var otherParams))
        {
            var later = LaterAnswer(method, otherParams);
            if (later == null) return null;
            EngineLog.Log("SDK simulator: " + method + " answers " + target + ":" + callbackMethod + " in " + AnswerDelayFrames + " frames");
            Schedule(target, callbackMethod, later);
            return "";
        }
        if (s_silent.Contains(method))
        {
            EngineLog.Log("SDK simulator: " + method + "(" + argument + ")");
            return "";
        }
        switch (method)
        {
            case "writeClipBoardString" or "setClipBoardString":
                Clipboard.Text = argument;
                return "";
            case "openUrl" or "openUrlInApp":
                if (argument.Length > 0) Application.OpenURL(argument);
                return "";
        }
        return method switch
        {
            "PlatformGetName" => "simulator",
            "PlatformGetChannel" => "sim",
            "GetGameName2" => "Vexa",
            "getPackageName" or "getBundleIdentifier" => "com.vexaplay.simulator",
            "getAppCountry" => "cn",
            "getLanguage" => "zh",
            "getNotificationDeviceId" or "getDeviceIMEI" or "getDeviceUUID" or "getDeviceAAID" or "getDeviceIdfa" or "getDeviceId"
                or "getDevicePushId" or "getTdid" or "getDataEyeUid" => "sim-" + DeviceInfo.DeviceIdentifier,
            "getMainServerUrl" => FrameworkConfig.LocalMainServer,
            "getSDKConfig" => "{\"DefaultLang\":\"zh_cn\",\"LangMode\":0}",
            "getGameConfig" => "0",
            "isFunctionOpen" => s_openFeatures.Contains(argument) ? "1" : "0",
            "isFromGameCenter" => "0",
            "PlatformIsNeedExitReLogin" or "PlatformIsNeedShowUserCenter" or "PlatformIsNeedSubmitUinfo" or "PlatformIsNeedSubUinfoCreateRole"
                or "PlatformIsNeedPlatformExit" => "0",
            "PlatformIsNeedShowLargePay" => "1",
            "getPriceInfo" => "{\"price\":[[6,1,60]],\"tag\":\"￥{0}\",\"ratio\":0.01}",
            "getNetState" => "1",
            "getRemoteFileSize" or "openUrlPost" => "0",
            "getClipBoardString" => Clipboard.Text,
            "getTotalRam" => "4096",
            "getSystemModel" or "deviceModelName" or "getDeviceModel" => "Vexa SDK Simulator",
            "getPlayerArea" => "cn",
            "getLoadingAnimationType" => "1",
            "getLoadingAnimationEnableBack" or "getDebugIgnoreError" or "needShowNaverCafe" or "needShowGerenXinxiTiaokuan" or "needShowInviteFriend" => "0",
            "needShowFlashScreen" or "isTDLogOpen" => "1",
            "getLanguageMap" => "[[\"zh_cn\",\"简体中文\",\"选择语言\",\"确定\"]]",
            "PlatformCommon" => CommonAnswer(argument),
            _ => null,
        };
    }

    /// <summary>What an SDK sends back later for a request of <paramref name="method"/>; null when it takes no request.</summary>
    private static string? LaterAnswer(string method, string otherParams) => method switch
    {
        "PlatformLogin" or "PlatformSwitchAccount" or "bindingAccount" => LoginAnswer(),
        "PlatformPay" => "{\"code\":1}",
        "PlatformShareLink" or "PlatformInviteFriend" => "\"ok\"",
        "PlatformDoSdkExit" or "PlatformShareScreenshots" or "callUpdate" => "",
        "GetRealNameDataTotalPay" or "PlatformRealNameData" => "{\"can_ol_time\":120,\"age\":20,\"ts\":0,\"verified\":1,\"ol_time\":0,\"total_pay\":0,\"prevent_addiction\":0}",
        "getOppoVipLevel" => "3",
        "rateApp2" => "1",
        "PlatformCommon" => JsonSerializer.Serialize(new Dictionary<string, string?> { ["func"] = CommonFunc(otherParams), ["ret"] = CommonAnswer(otherParams) }),
        _ => null,
    };

    private static string LoginAnswer()
    {
        // A fresh session token per login, as an SDK's server would issue.
        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return "{\"code\":1,\"login_id\":\"" + Account + "\",\"login_session\":\"" + session + "\",\"login_channel\":\"simulator\",\"login_type\":1}";
    }

    private static string? CommonFunc(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.TryGetProperty("func", out var func) && func.ValueKind == JsonValueKind.String ? func.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string CommonAnswer(string json) => CommonFunc(json) switch
    {
        "NeedResetBack" or "IsNewKiln" => "1",
        "NeedResetLogo" or "NeedAddFlash" => "0",
        _ => "",
    };

    private static bool TryReadRequest(string argument, out string target, out string method, out string otherParams)
    {
        target = method = otherParams = "";
        if (!argument.StartsWith("{\"callback\"", StringComparison.Ordinal)) return false;
        try
        {
            using var document = JsonDocument.Parse(argument);
            var root = document.RootElement;
            var callback = root.GetProperty("callback").GetString() ?? "";
            var colon = callback.IndexOf(':');
            if (colon <= 0 || colon == callback.Length - 1) throw new AndroidJavaException("java.lang.IllegalArgumentException: the callback \"" + callback + "\" does not name object:method");
            target = callback[..colon];
            method = callback[(colon + 1)..];
            otherParams = root.TryGetProperty("otherParams", out var other) ? other.GetString() ?? "" : "";
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new AndroidJavaException("java.lang.IllegalArgumentException: the request is not the JSON of P_SdkParamWithFunc: " + e.Message);
        }
    }

    private void Schedule(string target, string method, string answer)
    {
        var host = EngineHost.Current;
        if (_deliveringIn != host)
        {
            host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.NativeMessages, "native SDK simulator", Deliver);
            _deliveringIn = host;
        }
        _pending.Add(new Pending(Time.FrameCount + AnswerDelayFrames, target, method, answer));
    }

    private void Deliver()
    {
        if (_pending.Count == 0) return;
        var frame = Time.FrameCount;
        for (var i = 0; i < _pending.Count;)
        {
            var due = _pending[i];
            if (due.Frame > frame)
            {
                i++;
                continue;
            }
            _pending.RemoveAt(i);
            var receiver = GameObject.Find(due.Target);
            if (receiver == null) EngineLog.LogWarning("SDK simulator: the answer " + due.Method + " has no receiver: there is no object " + due.Target + ".");
            else receiver.SendMessage(due.Method, due.Answer);
        }
    }

    private readonly record struct Pending(int Frame, string Target, string Method, string Answer);
}
