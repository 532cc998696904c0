using System.Globalization;
using System.Text.Json;
using Vexa.Engine;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The login state and SDK flags that every <see cref="IPlatform"/> implementation keeps alike, with the operations
/// on them. A fresh instance has no login (type -1), no game login id or pay address, and every flag false except
/// <see cref="_isNeedShowLargePay"/>. Main thread.
/// </summary>
public abstract class PlatformBase
{
    /// <summary>Where the native answers go; set by <see cref="ResetSDKCallback"/>.</summary>
    protected SDKCallback? _sdkCallback;
    protected string _login_id = "";
    protected string _login_session = "";
    protected int _login_type = -1;
    protected string _gameLoginId = "";
    protected string _payUrl = "";
    protected bool _isNeedExitRelogin;
    protected bool _isNeedShowUserCenter;
    protected bool _isNeedSubmitUinfo;
    protected bool _isNeedPlatformExit;
    protected bool _isNeedSubmitUinfoCreate;
    protected bool _isNeedShowLargePay = true;

    public void ResetSDKCallback(SDKCallback sdkcallback) => _sdkCallback = sdkcallback;

    /// <exception cref="JsonException"><paramref name="data"/> is not a JSON object with the texts login_id and login_session and the integer login_type.</exception>
    public void SetLoginData(string data)
    {
        using var document = ParseObject(data, nameof(SetLoginData));
        var root = document.RootElement;
        var id = Text(root, "login_id", nameof(SetLoginData));
        var session = Text(root, "login_session", nameof(SetLoginData));
        var type = Integer(root, "login_type", nameof(SetLoginData));
        _login_id = id;
        _login_session = session;
        _login_type = type;
    }

    public bool HasLogin() => _login_id.Length > 0 && _login_session.Length > 0;

    public int GetLoginType() => _login_type;

    public string GetLoginName() => _login_id;

    public string GetLoginPassword() => _login_session;

    public string GetGameLoginId() => _gameLoginId;

    public void SetGameLoginId(string gameLoginId) => _gameLoginId = gameLoginId ?? "";

    public string GetPayUrl() => _payUrl;

    public void SetPayUrl(string payUrl) => _payUrl = payUrl ?? "";

    public void CleanLoginSession()
    {
        _login_id = "";
        _login_session = "";
    }

    public bool CheckNeedBindingAccount(int binding) => _login_type == 2 && binding == 0;

    public void OnProcessActive()
    {
    }

    public void OnProcessDeactive()
    {
    }

    /// <summary>
    /// The level report of <c>DoSubmitGameInfo</c>: when the integer "type" of the JSON object <paramref name="data"/>
    /// is not 0, its integer "ulevel" goes to analytics as the player's level.
    /// </summary>
    /// <exception cref="JsonException"><paramref name="data"/> is not such an object.</exception>
    protected static void ReportLevel(string data)
    {
        using var document = ParseObject(data, "DoSubmitGameInfo");
        var root = document.RootElement;
        if (Integer(root, "type", "DoSubmitGameInfo") == 0) return;
        TalkingData.SetLevel(Integer(root, "ulevel", "DoSubmitGameInfo"));
    }

    /// <summary>
    /// Captures the screen into the file "screenshots_" + the whole seconds since 1970 (UTC) + ".png" of the persistent
    /// data directory and returns its path.
    /// </summary>
    protected static string CaptureScreenshot()
    {
        var seconds = (long)(DeviceClock.Source.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        var fileName = Path.Combine(Application.PersistentDataPath, "screenshots_" + seconds.ToString(CultureInfo.InvariantCulture) + ".png");
        ScreenCapture.CaptureScreenshot(fileName);
        return fileName;
    }

    /// <summary>The <see cref="SDKCallback"/> on the boot object "Main", which the iOS and local implementations need when made.</summary>
    /// <exception cref="InvalidOperationException">There is no object "Main", or it has no <see cref="SDKCallback"/>.</exception>
    protected static SDKCallback FindSdkCallback()
    {
        var main = GameObject.Find(PlatfomConfig.GAMEOBJECT_NAME)
            ?? throw new InvalidOperationException("Can't find the SDKCallback GameObject: " + PlatfomConfig.GAMEOBJECT_NAME);
        return main.GetComponent<SDKCallback>()
            ?? throw new InvalidOperationException("Can't find the SDKCallback Component: " + PlatfomConfig.GAMEOBJECT_NAME);
    }

    /// <exception cref="JsonException"><paramref name="json"/> is not a JSON object.</exception>
    protected static JsonDocument ParseObject(string? json, string operation)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? "");
        }
        catch (JsonException e)
        {
            throw new JsonException(operation + ": the data is not JSON: " + e.Message, e);
        }
        var kind = document.RootElement.ValueKind;
        if (kind == JsonValueKind.Object) return document;
        document.Dispose();
        throw new JsonException(operation + ": the data is not a JSON object but " + kind + ".");
    }

    /// <exception cref="JsonException">The key is missing or not a text.</exception>
    protected static string Text(JsonElement obj, string key, string operation) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new JsonException(operation + ": the data has no text \"" + key + "\".");

    /// <exception cref="JsonException">The key is missing or not a 32-bit integer.</exception>
    protected static int Integer(JsonElement obj, string key, string operation) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new JsonException(operation + ": the data has no integer \"" + key + "\".");
}
