using System.Text.Json;
using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The receiving end of every answer the native SDK sends back, on the boot object "Main"
/// (<see cref="PlatfomConfig.GAMEOBJECT_NAME"/>). The native side calls its methods by name through
/// <see cref="GameObject.SendMessage"/>; the platform implementations call some directly. Each method forwards its
/// answer to a handler slot that the game code fills (a slot may chain several handlers, called in the order they
/// were added; an empty slot means nobody listens). The component decides nothing: it parses three kinds of answer
/// (<see cref="OnShareLink"/>, <see cref="OnInvite"/>, <see cref="OnCommonReceive"/>, parsed before the slot is
/// looked at, so a malformed answer fails even when nobody listens) and routes all of them. Main thread.
/// </summary>
public sealed class SDKCallback : Behaviour
{
    /// <summary>The channel's account changed while in the game.</summary>
    public Action<string>? OnChannelAccountChange;

    /// <summary>The SDK's account changed while in the game.</summary>
    public Action<string>? OnSdkAccountChange;

    /// <summary>The SDK asks for a reload of the account (relogin or logout).</summary>
    public Action<string>? OnSdkAccountReload;

    /// <summary>The SDK's exit flow ended with exit.</summary>
    public Action? OnExitGame;

    /// <summary>The SDK answered an exit request.</summary>
    public Action? OnRequestExitGame;

    /// <summary>Login, account switch or (on Android) binding finished.</summary>
    public Action<string>? OnLoginCallback;

    /// <summary>A screenshot or picture was shared.</summary>
    public Action? OnShareScreenshotsCallback;

    /// <summary>A payment finished.</summary>
    public Action<string>? OnPayCallback;

    /// <summary>A link share finished.</summary>
    public Action<string>? OnShareLinkCallback;

    /// <summary>An invitation finished.</summary>
    public Action<string>? OnInviteCallback;

    /// <summary>Account binding finished (iOS and local platforms).</summary>
    public Action<string>? OnBindingCallback;

    /// <summary>The SDK's new-version flow finished.</summary>
    public Action? OnNewVersionUpdateCallback;

    /// <summary>Real-name and play-time protection data arrived.</summary>
    public Action<string>? OnRequestProtectDataCallback;

    /// <summary>The rating request finished.</summary>
    public Action<string>? OnRateAppCallback;

    /// <summary>Clipboard text arrived.</summary>
    public Action<string>? OnClipTextCallback;

    /// <summary>The Oppo VIP level arrived.</summary>
    public Action<string>? OnGetOppoVipLevelCallback;

    /// <summary>A general-purpose SDK function answered.</summary>
    public Action<P_CommonReceiveData>? OnCommonCallback;

    public void OnLogin(string result) => OnLoginCallback?.Invoke(result);

    public void OnRelogin(string result) => OnSdkAccountReload?.Invoke(result);

    /// <summary>The SDK logged the player out: <see cref="OnSdkAccountReload"/> hears the JSON object {"code":1}.</summary>
    public void DoLogout() => OnSdkAccountReload?.Invoke("{\"code\":1}");

    public void OnAccountChangeInGame(string result) => OnSdkAccountChange?.Invoke(result);

    public void OnChannelAccountChangeInGame(string result) => OnChannelAccountChange?.Invoke(result);

    /// <summary>Accepted and ignored.</summary>
    public void DoClearLoginInfo(string result)
    {
    }

    public void OnPay(string result) => OnPayCallback?.Invoke(result);

    /// <summary>Passes the text of the JSON string value <paramref name="result"/>, unescaped.</summary>
    /// <exception cref="JsonException"><paramref name="result"/> is not a JSON string value.</exception>
    public void OnShareLink(string result)
    {
        var text = ParseString(result, nameof(OnShareLink));
        OnShareLinkCallback?.Invoke(text);
    }

    /// <summary>Passes the text of the JSON string value <paramref name="result"/>, unescaped.</summary>
    /// <exception cref="JsonException"><paramref name="result"/> is not a JSON string value.</exception>
    public void OnInvite(string result)
    {
        var text = ParseString(result, nameof(OnInvite));
        OnInviteCallback?.Invoke(text);
    }

    public void OnShareScreenshots(string result) => OnShareScreenshotsCallback?.Invoke();

    public void OnNewVersionUpdate() => OnNewVersionUpdateCallback?.Invoke();

    public void OnRequestProtectData(string result) => OnRequestProtectDataCallback?.Invoke(result);

    public void OnRateApp(string result) => OnRateAppCallback?.Invoke(result);

    public void OnClipText(string result) => OnClipTextCallback?.Invoke(result);

    public void OnBindingAccount(string result) => OnBindingCallback?.Invoke(result);

    public void OnGetOppoVipLevel(string result) => OnGetOppoVipLevelCallback?.Invoke(result);

    /// <summary>Passes <paramref name="result"/> read as the JSON of <see cref="P_CommonReceiveData"/>.</summary>
    /// <exception cref="JsonException"><paramref name="result"/> is not that JSON object.</exception>
    public void OnCommonReceive(string result)
    {
        var data = PlatformJson.Parse<P_CommonReceiveData>(result, "The SDK answer " + nameof(OnCommonReceive));
        OnCommonCallback?.Invoke(data);
    }

    /// <summary>Empties all seventeen slots.</summary>
    public void Clear()
    {
        OnChannelAccountChange = null;
        OnSdkAccountChange = null;
        OnSdkAccountReload = null;
        OnExitGame = null;
        OnRequestExitGame = null;
        OnLoginCallback = null;
        OnShareScreenshotsCallback = null;
        OnPayCallback = null;
        OnShareLinkCallback = null;
        OnInviteCallback = null;
        OnBindingCallback = null;
        OnNewVersionUpdateCallback = null;
        OnRequestProtectDataCallback = null;
        OnRateAppCallback = null;
        OnClipTextCallback = null;
        OnGetOppoVipLevelCallback = null;
        OnCommonCallback = null;
    }

    // Reached only by the native side, by name.
    private void DoExitGame(string result) => OnExitGame?.Invoke();

    private void RequestExitGame(string result) => OnRequestExitGame?.Invoke();

    private static string ParseString(string? result, string method)
    {
        try
        {
            return JsonSerializer.Deserialize<string>(result ?? "")
                ?? throw new JsonException("it is JSON null");
        }
        catch (JsonException e)
        {
            throw new JsonException("The SDK answer " + method + " is not a JSON string value: " + e.Message + " Text: " + PlatformJson.Excerpt(result), e);
        }
    }
}
