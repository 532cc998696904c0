/*
 * Tests the version VersionManager keeps in the preferences, the query it builds, and the update
 * check from request to completion. The constructor points a copy of the settings at the rig's
 * server and equips Main with the components, so checks send real requests over loopback. A test
 * sets the server's reply or a fault, calls VersionManager.Init, which has to come before a check,
 * and then starts the check. Completions are collected in _finished. The private Check helper
 * waits for one, while tests that expect none, or several, call VersionManager.Check themselves.
 */
using System.Text.Json.Nodes;
using Vexa.Config;
using Vexa.DevServer.Update;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Framework.Net;
using VexaLib.Framework.Platform;
using VexaLib.Framework.UI;
using VexaLib.Framework.Update;

namespace VexaLib.Framework.Tests.Update;

/// <summary>
/// The version bookkeeping, and the update check of the local platform against the dev update server on loopback (the
/// shipped settings point the platform's main server at it): every kind of reply and what it ends in.
/// </summary>
[Collection(CodecKeyMapsCollection.Name)]
public sealed class VersionManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, which needs the server's address and the
    /// shipped directory from the rig.
    /// </summary>
    private readonly UpdateRig _rig = new();
    /// <summary>
    /// Keeps the completions in order, so comparing the whole list also shows a missing or a
    /// repeated one.
    /// </summary>
    private readonly List<(string Error, bool Force, UpdateType Type)> _finished = [];

    public VersionManagerTests()
    {
        // Reads the development settings and changes one value, so the rest stays as in the real
        // file; the result goes into the rig's own directory and the source is not touched.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(TestSettings.DataDirectory, DeploymentSettings.FileName)))!;
        settings["server"]!["localMainServer"] = _rig.Server.MainServerUrl;
        File.WriteAllText(Path.Combine(_rig.Shipped, DeploymentSettings.FileName), settings.ToJsonString());
        // The rig's constructor set this provider to the shared data directory, so it has to be
        // replaced after the rig exists.
        DeploymentSettings.DirectoryProvider = () => _rig.Shipped;
        var main = GameObject.Find("Main")!;
        main.AddComponent<SDKCallback>();
        main.AddComponent<VXHttp>();
        // Stored as text, not as a flag. With "False" the language rule for overseas clients stays
        // out of the query until a test turns it on.
        Preferences.SetString("is_over_sea", "False");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The address of the update script, used as the start of the expected query and as the key for
    /// setting faults and counting requests.
    /// </summary>
    private string Script => _rig.Server.ScriptUrl(UpdateServer.UpdateScript);

    [Fact]
    public void Init_tells_when_the_hot_update_content_is_stale()
    {
        File.WriteAllText(Path.Combine(_rig.Shipped, "Version"), "1.0.0");

        // Nothing is stored yet, so the first Init reports stale content, stores the package
        // version under both keys and creates the marker.
        Assert.True(VersionManager.Init());
        Assert.Equal("1.0.0", Preferences.GetString(VersionManager.KeyOriginVersion));
        Assert.Equal("1.0.0", Preferences.GetString(VersionManager.KeyVersion));
        Assert.True(File.Exists(Path.Combine(_rig.Persistent, VersionManager.ValidMarker)));

        // Same package, marker there: a version raised by a hot update stays.
        VersionManager.SetVersion("1.0.7");
        Assert.False(VersionManager.Init());
        Assert.Equal("1.0.7", VersionManager.GetVersion());

        // A new package falls back to its own version.
        File.WriteAllText(Path.Combine(_rig.Shipped, "Version"), "1.1.0");
        // The stored 1.0.7 came on top of package 1.0.0, so with package 1.1.0 it no longer
        // applies; the second Init finds everything in order and returns false.
        Assert.True(VersionManager.Init());
        Assert.Equal("1.1.0", VersionManager.GetVersion());
        Assert.False(VersionManager.Init());

        // The marker deleted by the user.
        VersionManager.SetVersion("1.1.3");
        File.Delete(Path.Combine(_rig.Persistent, VersionManager.ValidMarker));
        // A missing marker alone is enough: the package is unchanged, yet the version falls from
        // 1.1.3 back to 1.1.0.
        Assert.True(VersionManager.Init());
        Assert.Equal("1.1.0", VersionManager.GetVersion());
    }

    [Fact]
    public void Versions_before_Init_fail_and_a_missing_Version_file_reads_the_default()
    {
        // The message is compared letter for letter, including its spelling.
        Assert.Equal("Should call VerisionManager.Init() first!", Assert.Throws<InvalidOperationException>(VersionManager.GetVersion).Message);
        Assert.Throws<InvalidOperationException>(() => VersionManager.Check((_, _, _) => { }));
        Assert.Equal(VersionManager.DefaultVersion, VersionManager.GetOriginLocalVersion());
        // The parts weigh a million, a thousand and one: 2 * 1000000 + 30 * 1000 + 0 = 2030000. A
        // fourth part is ignored, while fewer than three or a part that is not a number raises
        // FormatException.
        Assert.Equal(2030000, VersionManager.verToNum("2.30.0"));
        Assert.Equal(1002003, VersionManager.verToNum("1.2.3.4"));
        Assert.Throws<FormatException>(() => VersionManager.verToNum("1.2"));
        Assert.Throws<FormatException>(() => VersionManager.verToNum("1.x.3"));
    }

    [Fact]
    public void The_query_carries_the_versions_as_they_are_and_the_test_switches()
    {
        // The file ends in a line feed. The query carries it in installedVersion, while ver comes
        // without it.
        File.WriteAllText(Path.Combine(_rig.Shipped, "Version"), "1.0.0\n");
        VersionManager.Init();

        Assert.Equal(Script + "?func=nupdate&platform=local&channel=" + PlatformSdk.GetInstance().GetChannel() + "&ver=1.0.0&installedVersion=1.0.0\n&platformOS="
            + PlatformSdk.GetInstance().GetPlatformOSType(), VersionManager.GetUpdateUrl(false));
        Assert.EndsWith("&hotUpdateTest=1", VersionManager.GetUpdateUrl(true));
        VersionManager.TestPackagetUpdate = true;
        Assert.Contains("platform=pkg_update&", VersionManager.GetUpdateUrl(false));
        // TestPackagetUpdate is still on here, so this also shows that the hot-update switch wins
        // when both are set.
        VersionManager.TestHotUpdate = true;
        Assert.Contains("platform=hot_update&", VersionManager.GetUpdateUrl(false));
        // An overseas client whose language changed since the last hot update asks from the installed version.
        VersionManager.SetVersion("1.0.4");
        Preferences.SetString("is_over_sea", "True");
        // The stored language differs from the rig's zh_cn, so ver drops from 1.0.4 to the
        // installed 1.0.0, line feed included. Once both languages match, 1.0.4 is sent again.
        Preferences.SetString(VersionManager.KeyPreLangCode, "en_us");
        Assert.Contains("&ver=1.0.0\n&", VersionManager.GetUpdateUrl(false));
        Preferences.SetString(VersionManager.KeyPreLangCode, Lang.CurrentLangCode);
        Assert.Contains("&ver=1.0.4&", VersionManager.GetUpdateUrl(false));
    }

    [Fact]
    public void No_update_finishes_at_once()
    {
        VersionManager.Init();
        Check();

        Assert.Equal([("", false, UpdateType.NONE)], _finished);
        // No Version file is shipped here, so the default version is sent. Single also requires
        // that exactly one request was made.
        Assert.Equal("2.30.0", _rig.Server.Requests.Single().Parameters["ver"]);
    }

    [Fact]
    public void A_hot_update_stores_the_new_version_and_the_language_when_it_succeeds()
    {
        _rig.Publish([("AssetBundle/title.vbundle", "new title")]);
        // The force flag is set in the reply so that the completion below can show it was passed
        // through.
        _rig.Server.Reply = _rig.Server.HotSetReply("2.30.4", force: true);
        VersionManager.Init();

        // The success alert has to be confirmed, because the completion comes only after its
        // button is pressed.
        Check(() => _rig.Press(_rig.WaitForAlert(), "Button"));

        Assert.Equal([("", true, UpdateType.HOT_UPDATE)], _finished);
        // The version in memory and the stored one must both change; otherwise the next start
        // would ask from the old version.
        Assert.Equal("2.30.4", VersionManager.GetVersion());
        Assert.Equal("2.30.4", Preferences.GetString(VersionManager.KeyVersion));
        Assert.Equal(Lang.CurrentLangCode, Preferences.GetString(VersionManager.KeyPreLangCode));
        Assert.Equal("new title", File.ReadAllText(Path.Combine(_rig.Persistent, "AssetBundle", "title.vbundle")));
    }

    [Fact]
    public void A_failed_hot_update_keeps_the_version_and_passes_its_outcome_on()
    {
        _rig.Publish([("AssetBundle/title.vbundle", "new title")]);
        _rig.Server.Reply = _rig.Server.HotSetReply("2.30.4");
        // A list that cannot be fetched ends the update without an alert, so Check needs no answer
        // here.
        _rig.Server.SetFault(_rig.Server.HotSetUrl + "/_files.txt", new HttpFaultRule(HttpFault.ServerError));
        VersionManager.Init();

        Check();

        Assert.Equal([(HotUpdateManager.ListError, false, UpdateType.HOT_UPDATE)], _finished);
        Assert.Equal("2.30.0", VersionManager.GetVersion());
        // The language is recorded although the update failed, while the version stays at 2.30.0.
        Assert.Equal(Lang.CurrentLangCode, Preferences.GetString(VersionManager.KeyPreLangCode));
    }

    [Theory]
    [InlineData(PackageUpdateMode.DOWNLOAD)]
    [InlineData(PackageUpdateMode.OPEN_URL)]
    [InlineData(PackageUpdateMode.OPEN_STORE)]
    [InlineData(PackageUpdateMode.NOTICE)]
    public void A_package_update_of_each_mode_goes_to_the_platform_and_finishes_when_it_answers(PackageUpdateMode mode)
    {
        // The mode's number goes into the address, so the text of the offer shows that this very
        // reply reached the platform.
        _rig.Server.Reply = UpdateReply.PackageUpdate((int)mode, "https://store.example/vexa-" + (int)mode, force: true);
        VersionManager.Init();

        Check(() =>
        {
            var offer = _rig.WaitForAlert();
            // The local platform shows the offer; the record's ver is left unset.
            Assert.Equal("发现最新版本:, 请前往下载最新版本的安装包(https://store.example/vexa-" + (int)mode + ")", UpdateRig.TextOf(offer));
            _rig.Press(offer, "Button");
        });

        // The reply was sent with force: true, but a package update completes with false.
        Assert.Equal([("", false, UpdateType.PACKAGE_UPDATE)], _finished);
    }

    /// <summary>
    /// The cases are a type of 3, a type of 1 without any data, and text that is not JSON. All
    /// three end in the same alert, which quotes the reply unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":3,\"time\":0,\"data\":{\"ver\":\"1\"}}")]
    [InlineData("{\"type\":1,\"time\":0}")]
    [InlineData("not json")]
    public void An_unusable_reply_ends_in_the_failure_alert_without_completion(string reply)
    {
        _rig.Server.Reply = UpdateReply.Raw(reply);
        VersionManager.Init();

        // Called directly because the Check helper would wait for a completion that does not come.
        VersionManager.Check((e, f, t) => _finished.Add((e, f, t)));
        var alert = _rig.WaitForAlert();

        Assert.Equal("版本更新失败： " + reply, UpdateRig.TextOf(alert));
        Assert.Empty(_finished);
    }

    [Fact]
    public void A_server_that_fails_every_attempt_offers_a_retry_that_asks_again()
    {
        // Three failures match the number of attempts one check makes before it gives up, so the
        // request after Yes is the fourth and gets a normal answer.
        _rig.Server.SetFault(Script, new HttpFaultRule(HttpFault.ServerError) { Times = 3 });
        VersionManager.Init();

        VersionManager.Check((e, f, t) => _finished.Add((e, f, t)));
        var alert = Assert.IsType<AlertYesNo>(_rig.WaitForAlert());

        Assert.Equal("检查游戏版本失败，服务器无响应，请稍后再试。", alert.AlertText!.Content);
        Assert.Equal(3, _rig.Server.CountOf(Script));
        _rig.Press(alert, "Yes");
        _rig.Until(() => _finished.Count > 0, "the retried check");
        Assert.Equal([("", false, UpdateType.NONE)], _finished);
        Assert.Equal(4, _rig.Server.CountOf(Script));
    }

    [Fact]
    public void The_test_answers_are_asked_for_by_name()
    {
        // Lets the package-update test end without an update, so it completes at once and shows no
        // offer to answer.
        _rig.Server.PackageUpdateTestReply = UpdateReply.None;
        VersionManager.Init();
        VersionManager.Check((e, f, t) => _finished.Add((e, f, t)));
        _rig.Until(() => _finished.Count == 1, "the check");

        // Neither this call nor CheckVersionAndUpdate takes a callback. Their completions land in
        // _finished through the one given to Check, which therefore has to run first.
        VersionManager.PackageUpdate();
        _rig.Until(() => _finished.Count == 2, "the package-update test");
        VersionManager.CheckVersionAndUpdate();
        _rig.Until(() => _finished.Count == 3, "the hot-update test");

        // Each call was waited for before the next, so the order of the requests is fixed and can
        // be compared directly.
        Assert.Equal(["local", "pkg_update", "hot_update"], _rig.Server.Requests.Select(r => r.Parameters["platform"]));
    }

    /// <summary>Runs a check to its completion; <paramref name="answer"/> deals with the alert it shows on the way.</summary>
    private void Check(Action? answer = null)
    {
        VersionManager.Check((e, f, t) => _finished.Add((e, f, t)));
        // Runs once, right after the check has started, so the action has to wait for its alert
        // itself, as WaitForAlert does.
        answer?.Invoke();
        _rig.Until(() => _finished.Count > 0, "the check's end");
    }
}
