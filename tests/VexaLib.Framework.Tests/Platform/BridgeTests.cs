/*
 * Exercises the platform classes where the outcome depends on earlier steps: which instance
 * PlatformSdk holds, what login data leaves behind, when a cached flag stops asking, and what a
 * caller sees when a native call or its JSON fails. Each test gets its own PlatformHost, creates
 * platforms directly or through PlatformSdk, and reads results, recorded calls or alerts. Install
 * has to come before the first GetInstance, while Switch also works after it.
 */
using System.Text.Json;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>Selection, login state, cached flags and failing native calls of the platform implementations.</summary>
public sealed class BridgeTests : IDisposable
{
    private readonly PlatformHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_instance_is_made_once_by_the_installed_type_and_switch_replaces_it_with_a_fresh_one()
    {
        PlatformSdk.Install(_host.Host, PlatformType.Android);

        var first = PlatformSdk.GetInstance();
        // Login data on the first instance lets the HasLogin check below show that Switch starts
        // with new state.
        first.SetLoginData("{\"login_id\":\"a\",\"login_session\":\"b\",\"login_type\":2}");

        Assert.IsType<PlatformAndroid>(first);
        Assert.Equal(PlatformType.Android, PlatformSdk.PlatformType);
        Assert.Same(first, PlatformSdk.GetInstance());
        var local = PlatformSdk.Switch(PlatformType.Local);
        Assert.IsType<PlatformLocal>(local);
        Assert.False(local.HasLogin());
        Assert.Same(local, PlatformSdk.GetInstance());
        Assert.IsType<PlatformIos>(PlatformSdk.Switch(PlatformType.Ios));
        // Once an instance has been handed out, Install is refused and Switch is the way to change
        // the type.
        var late = Assert.Throws<InvalidOperationException>(() => PlatformSdk.Install(_host.Host, PlatformType.Local));
        Assert.Contains("before the first PlatformSdk.GetInstance()", late.Message);
    }

    [Fact]
    public void A_host_without_a_choice_makes_the_local_platform_and_an_undefined_type_is_refused()
    {
        Assert.IsType<PlatformLocal>(PlatformSdk.GetInstance());
        var undefined = Assert.Throws<ArgumentOutOfRangeException>(() => PlatformSdk.Switch((PlatformType)7));
        Assert.StartsWith("Undefined platform type: 7", undefined.Message);
    }

    [Fact]
    public void The_ios_and_local_platforms_need_main_with_its_callback_and_android_needs_the_native_runtime()
    {
        // A new host becomes the current one, so the constructors below search this scene without
        // Main and not that of _host.
        using var bare = new PlatformHost(withMain: false);
        Assert.Equal("Can't find the SDKCallback GameObject: Main", Assert.Throws<InvalidOperationException>(() => new PlatformLocal()).Message);
        // Main now exists but lacks the callback component, which moves the failure from the first
        // check to the second.
        var main = new GameObject("Main");
        Assert.Equal("Can't find the SDKCallback Component: Main", Assert.Throws<InvalidOperationException>(() => new PlatformIos()).Message);
        Assert.NotNull(new PlatformAndroid());

        // This engine host is given paths but no native layer, so the Android constructor fails
        // when it asks for its Java class.
        using var noNative = new EngineHost(new EngineOptions { PersistentDataPath = bare.Persistent, ShippedDataPath = bare.Persistent });
        var error = Assert.Throws<AndroidJavaException>(() => new PlatformAndroid());
        Assert.Contains("com.vexaplay.MyPlatform", error.Message);
        Assert.Contains("no Android runtime", error.Message);
        noNative.Dispose();
        // Makes the fixture's own host current again before the remaining engine call and Dispose.
        _host.Host.MakeCurrent();
        Vexa.Engine.Object.DestroyImmediate(main);
    }

    [Theory]
    [InlineData(PlatformType.Android)]
    [InlineData(PlatformType.Ios)]
    [InlineData(PlatformType.Local)]
    public void Login_state_starts_empty_and_follows_the_login_data(PlatformType type)
    {
        var platform = PlatformSdk.Switch(type);
        Assert.False(platform.HasLogin());
        Assert.Equal(-1, platform.GetLoginType());
        Assert.True(platform.IsNeedShowLargePay());

        // login_id is read back as the name and login_session as the password. With type 2,
        // binding is needed for argument 0 but not for 1.
        platform.SetLoginData("{\"login_id\":\"a\",\"login_session\":\"b\",\"login_type\":2}");
        platform.SetGameLoginId("g1");
        platform.SetPayUrl("http://pay");

        Assert.True(platform.HasLogin());
        Assert.Equal(("a", "b", 2), (platform.GetLoginName(), platform.GetLoginPassword(), platform.GetLoginType()));
        Assert.True(platform.CheckNeedBindingAccount(0));
        Assert.False(platform.CheckNeedBindingAccount(1));
        // Ends the login only: the type stays 2, and the game login id and pay address remain.
        platform.CleanLoginSession();
        Assert.False(platform.HasLogin());
        Assert.Equal(2, platform.GetLoginType());
        Assert.Equal(("g1", "http://pay"), (platform.GetGameLoginId(), platform.GetPayUrl()));

        platform.SetLoginData("{\"login_id\":\"c\",\"login_session\":\"d\",\"login_type\":1}");
        platform.DoLogout();
        Assert.False(platform.HasLogin());
        // Logout also resets the type to -1 on iOS; Android and Local keep the 1 just set.
        Assert.Equal(type == PlatformType.Ios ? -1 : 1, platform.GetLoginType());
    }

    /// <summary>
    /// The cases are an array, a missing type, a number where text is required, which is not
    /// converted, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"login_id\":\"a\",\"login_session\":\"b\"}")]
    [InlineData("{\"login_id\":\"a\",\"login_session\":3,\"login_type\":1}")]
    [InlineData("not json")]
    public void Login_data_that_is_not_an_object_with_the_three_keys_is_refused_and_changes_nothing(string data)
    {
        var platform = PlatformSdk.Switch(PlatformType.Local);
        var error = Assert.Throws<JsonException>(() => platform.SetLoginData(data));
        Assert.StartsWith("SetLoginData:", error.Message);
        // The third case carries a valid type 1, so -1 here shows that nothing is stored before
        // the bad session is found.
        Assert.Equal(-1, platform.GetLoginType());
    }

    [Fact]
    public void A_cached_flag_keeps_its_value_on_unparsable_answers_and_stays_true_without_asking_again()
    {
        // Traced: "0" gives false, "abc" keeps that false, "3" gives true, and the fourth query
        // returns the cached true. The last "0" is not read, so three calls are recorded.
        // IsNeedShowLargePay starts as true and adds none.
        _host.Native.Answer("PlatformIsNeedPlatformExit", "0", "abc", "3", "0");
        var platform = new PlatformAndroid();

        bool[] results = [platform.IsNeedPlatformExit(), platform.IsNeedPlatformExit(), platform.IsNeedPlatformExit(), platform.IsNeedPlatformExit()];

        Assert.Equal([false, false, true, true], results);
        Assert.Equal(3, _host.Native.Calls.Count);
        Assert.True(platform.IsNeedShowLargePay());
        Assert.Equal(3, _host.Native.Calls.Count);
    }

    [Fact]
    public void A_failing_android_call_shows_the_two_reports_and_the_caller_gets_the_empty_result()
    {
        foreach (var method in new[] { "PlatformGetChannel", "GetGameName2", "getNetState", "PlatformIsNeedExitReLogin", "getGameConfig" }) _host.Native.Fail(method);
        var platform = new PlatformAndroid();

        Assert.Null(platform.GetChannel());
        Assert.Null(platform.GetGameName("en"));
        Assert.Equal(0, platform.GetNetState());
        Assert.False(platform.IsExitNeedRelogin());
        Assert.False(platform.IsOversea());

        var alerts = PlatformHost.Alerts();
        // Five failures give two alerts each, AlertOK naming the call and then AlertError with the
        // exception. The pairs follow call order, so the second failure starts at index 2 and the
        // fifth at 8.
        Assert.Equal(10, alerts.Count);
        Assert.Equal(("AlertOK", "CallStaticError1:PlatformGetChannel "), alerts[0]);
        Assert.Equal("AlertError", alerts[1].Template);
        Assert.StartsWith("Vexa.Engine.AndroidJavaException: java.lang.IllegalStateException: PlatformGetChannel failed", alerts[1].Text);
        Assert.Contains(" at ", alerts[1].Text); // the stack follows the message
        Assert.Equal(("AlertOK", "CallStaticError1:GetGameName2  en"), alerts[2]);
        Assert.Equal(("AlertOK", "CallStaticError1:getGameConfig  Oversea"), alerts[8]);
        Assert.Equal(["AlertOK", "AlertError"], alerts.Select(a => a.Template).Distinct());
    }

    [Fact]
    public void The_bundle_copy_has_no_guard_and_a_bad_language_configuration_reaches_the_caller()
    {
        _host.Native.Fail("copyAssetBundleZip");
        // The three answers, empty, cut off and an array, are used up one per pass of the loop.
        _host.Native.Answer("getSDKConfig", "", "{\"DefaultLang\":", "[]");
        var platform = new PlatformAndroid();

        // Unlike the guarded calls, the exception reaches the caller and no alert is shown.
        Assert.Throws<AndroidJavaException>(() => platform.CopyAssetBundleZip("/z"));
        Assert.Empty(PlatformHost.Alerts());
        for (var i = 0; i < 3; i++)
        {
            var error = Assert.Throws<JsonException>(() => platform.GetLangConfig());
            Assert.StartsWith("The answer of getSDKConfig is not the JSON object of P_LangConfig", error.Message);
        }
    }

    [Fact]
    public void Submitted_game_info_that_is_not_an_object_with_an_integer_type_fails_after_it_was_sent()
    {
        var platform = new PlatformAndroid();
        PlatformSdk.Install(_host.Host, platform);

        // The text is sent before its type is read, so the call is recorded although "1" as text
        // is refused.
        Assert.Throws<JsonException>(() => platform.DoSubmitGameInfo("{\"type\":\"1\",\"ulevel\":3}"));
        // Type 0 is accepted but sends no setLevel, unlike type 1, so the log holds just the two
        // submissions.
        platform.DoSubmitGameInfo("{\"type\":0,\"ulevel\":3}");

        Assert.Equal(["PlatformSubmitUinfo", "PlatformSubmitUinfo"], _host.Native.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Without_a_native_layer_the_ios_platform_answers_empty_no_and_its_initial_flags()
    {
        // Without the entry an answer reads as empty text: a configuration flag is then no, an
        // integer 0, and cached flags keep their starting value.
        _host.Native.HasEntry = false;
        var platform = new PlatformIos();

        Assert.False(platform.IsOversea());
        Assert.Equal("", platform.GetChannel());
        Assert.True(platform.IsNeedShowLargePay());
        Assert.False(platform.IsExitNeedRelogin());
        Assert.Equal(0, platform.GetNetState());
        Assert.Empty(_host.Native.Calls);
    }

    [Fact]
    public void The_android_platforms_of_a_host_share_the_newest_class_handle()
    {
        var first = new PlatformAndroid();
        _host.Native.Answer("PlatformGetChannel", "c1");
        // Creating a second platform must leave the first usable, so both are asked after it and
        // both get the one scripted answer.
        var second = new PlatformAndroid();

        Assert.Equal("c1", first.GetChannel());
        Assert.Equal("c1", second.GetChannel());
    }
}
