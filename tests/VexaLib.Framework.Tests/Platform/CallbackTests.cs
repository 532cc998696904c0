/*
 * Tests the way from a native message to the game's handlers through SDKCallback. Each test case
 * gets its own headless host, which puts an SDKCallback on the object "Main", and recorders that
 * write slot name and argument into _heard. A test then sends a method name and a text to "Main",
 * or calls the callback directly, and compares _heard with the host's log. A parse failure met
 * through SendMessage shows as a log entry, while a direct call throws.
 */
using System.Text.Json;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>SDKCallback: every answer reaches its slot, the three parsed forms, and bad answers reach nobody.</summary>
public sealed class CallbackTests : IDisposable
{
    private readonly PlatformHost _host = new();
    private readonly List<string> _heard = [];

    /// <summary>
    /// The label names the slot and not the native method, so hearing "OnLoginCallback ..." after
    /// sending "OnLogin" proves which slot was called. Slots without an argument record the bare
    /// name, so "/p.png" sent to OnShareScreenshots leaves no trace.
    /// </summary>
    public CallbackTests()
    {
        var c = _host.Callback!;
        c.OnChannelAccountChange += r => _heard.Add("OnChannelAccountChange " + r);
        c.OnSdkAccountChange += r => _heard.Add("OnSdkAccountChange " + r);
        c.OnSdkAccountReload += r => _heard.Add("OnSdkAccountReload " + r);
        c.OnExitGame += () => _heard.Add("OnExitGame");
        c.OnRequestExitGame += () => _heard.Add("OnRequestExitGame");
        c.OnLoginCallback += r => _heard.Add("OnLoginCallback " + r);
        c.OnShareScreenshotsCallback += () => _heard.Add("OnShareScreenshotsCallback");
        c.OnPayCallback += r => _heard.Add("OnPayCallback " + r);
        c.OnShareLinkCallback += r => _heard.Add("OnShareLinkCallback " + r);
        c.OnInviteCallback += r => _heard.Add("OnInviteCallback " + r);
        c.OnBindingCallback += r => _heard.Add("OnBindingCallback " + r);
        c.OnNewVersionUpdateCallback += () => _heard.Add("OnNewVersionUpdateCallback");
        c.OnRequestProtectDataCallback += r => _heard.Add("OnRequestProtectDataCallback " + r);
        c.OnRateAppCallback += r => _heard.Add("OnRateAppCallback " + r);
        c.OnClipTextCallback += r => _heard.Add("OnClipTextCallback " + r);
        c.OnGetOppoVipLevelCallback += r => _heard.Add("OnGetOppoVipLevelCallback " + r);
        c.OnCommonCallback += r => _heard.Add("OnCommonCallback " + r.func + "=" + r.ret);
    }

    public void Dispose() => _host.Dispose();

    // Each callback name the native side may send, the argument it sends, and what the game's handler hears.
    public static TheoryData<string, string, string> Answers => new()
    {
        { "OnLogin", "{\"code\":1}", "OnLoginCallback {\"code\":1}" },
        { "OnPay", "paid", "OnPayCallback paid" },
        { "DoExitGame", "x", "OnExitGame" },
        { "RequestExitGame", "x", "OnRequestExitGame" },
        { "OnShareLink", "\"o\\u006b\"", "OnShareLinkCallback ok" },
        { "OnShareScreenshots", "/p.png", "OnShareScreenshotsCallback" },
        { "OnInvite", "\"sent \\\"3\\\"\"", "OnInviteCallback sent \"3\"" },
        { "OnNewVersionUpdate", "", "OnNewVersionUpdateCallback" },
        { "OnRequestProtectData", "{\"age\":0}", "OnRequestProtectDataCallback {\"age\":0}" },
        { "OnGetOppoVipLevel", "5", "OnGetOppoVipLevelCallback 5" },
        { "OnCommonReceive", "{\"func\":\"NeedAddFlash\",\"ret\":\"2\"}", "OnCommonCallback NeedAddFlash=2" },
        { "OnBindingAccount", "{\"code\":1}", "OnBindingCallback {\"code\":1}" },
        { "OnRateApp", "rated", "OnRateAppCallback rated" },
        { "OnRelogin", "again", "OnSdkAccountReload again" },
        { "DoLogout", "", "OnSdkAccountReload {\"code\":1}" },
        { "OnAccountChangeInGame", "acc2", "OnSdkAccountChange acc2" },
        { "OnChannelAccountChangeInGame", "ch2", "OnChannelAccountChange ch2" },
        { "OnClipText", "clip", "OnClipTextCallback clip" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_native_message_to_main_reaches_the_game_s_handler(string method, string argument, string heard)
    {
        GameObject.Find("Main")!.SendMessage(method, argument);

        Assert.Equal([heard], _heard);
        Assert.DoesNotContain(_host.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Clearing_the_login_info_is_accepted_and_reaches_nobody()
    {
        GameObject.Find("Main")!.SendMessage("DoClearLoginInfo", "x");

        Assert.Empty(_heard);
        Assert.DoesNotContain(_host.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Handlers_chained_in_one_slot_hear_in_the_order_they_were_added_and_an_empty_slot_is_quiet()
    {
        // The added handler joins the constructor's recorder instead of replacing it, so a single
        // OnPay call leaves two entries.
        _host.Callback!.OnPayCallback += r => _heard.Add("second " + r);
        _host.Callback.OnPay("p");
        Assert.Equal(["OnPayCallback p", "second p"], _heard);

        _host.Callback.Clear();
        // With the slots cleared, all eighteen rows are sent again; the count must stay at the two
        // entries from before.
        foreach (var row in Answers) GameObject.Find("Main")!.SendMessage((string)row[0], row[1]);
        Assert.Equal(2, _heard.Count);
        Assert.DoesNotContain(_host.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("OnShareLink", "ok")]
    [InlineData("OnShareLink", "null")]
    [InlineData("OnInvite", "{\"a\":1}")]
    [InlineData("OnCommonReceive", "{\"func\":\"NeedAddFlash\",")]
    [InlineData("OnCommonReceive", "[]")]
    public void A_malformed_answer_logs_a_clear_error_and_reaches_no_handler_even_after_clear(string method, string argument)
    {
        GameObject.Find("Main")!.SendMessage(method, argument);

        Assert.Empty(_heard);
        // SendMessage turns the parser's exception into a single log entry, whose text names the
        // native method that received the bad answer.
        var error = Assert.Single(_host.Logs, l => l.Type == LogType.Exception).Text;
        Assert.Contains("JsonException: The SDK answer " + method + " is not", error);

        // Clearing first shows that parsing does not depend on a listener: the same text still
        // throws, and here the exception reaches the caller because SendMessage is not in between.
        var callback = _host.Callback!;
        callback.Clear();
        Action parse = method switch
        {
            "OnShareLink" => () => callback.OnShareLink(argument),
            "OnInvite" => () => callback.OnInvite(argument),
            _ => () => callback.OnCommonReceive(argument),
        };
        var direct = Assert.Throws<JsonException>(parse);
        Assert.Contains(PlatformJson.Excerpt(argument), direct.Message);
    }

    /// <summary>
    /// A name without a method on Main ends as an Error entry from SendMessage, not as an Exception
    /// entry like a malformed answer.
    /// </summary>
    [Fact]
    public void An_unknown_callback_name_is_logged_and_ignored()
    {
        GameObject.Find("Main")!.SendMessage("OnTeleport", "{}");

        Assert.Empty(_heard);
        Assert.Contains(_host.Logs, l => l.Type == LogType.Error && l.Text == "SendMessage OnTeleport has no receiver on Main.");
    }
}
