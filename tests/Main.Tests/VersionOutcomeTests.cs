/*
 * Checks what follows a version check: the game starts, an alert appears, or both stay away. Most
 * tests hand the outcome straight to Main.OnVersionChecked, while the last one lets a complete hot
 * update run from the test server. Two records are read afterwards: boot.Calls, where the shipped
 * game module leaves entries such as "once.Start", and BootHost.Alerts, which gives text, yes
 * label and no label for each alert.
 */
using System.Numerics;
using VexaLib.Framework.Update;
using Vexa.Engine;

namespace Vexa.Boot.Tests;

public sealed class VersionOutcomeTests
{
    private const string UpdatedText = "游戏更新成功，请退出后重新进入游戏";

    [Fact]
    public void An_update_found_after_the_game_started_asks_for_a_restart_and_never_starts_again()
    {
        using var boot = Started(out var main);

        main.OnVersionChecked("", false, UpdateType.HOT_UPDATE);
        // A later check without an update must neither start the game a second time nor add
        // another alert.
        main.OnVersionChecked("", false, UpdateType.NONE);

        Assert.Equal(["once.Start"], boot.Calls.Where(c => c.EndsWith("Start", StringComparison.Ordinal)));
        Assert.Equal([(UpdatedText, "退出游戏", "")], BootHost.Alerts());
    }

    [Fact]
    public void The_first_update_found_starts_the_game_without_an_alert()
    {
        using var boot = new BootHost();
        boot.ShipGame(BootHost.GameModule("first"));
        var main = BootScene.Create();

        main.OnVersionChecked("", false, UpdateType.Both);

        Assert.Equal(["first.Start"], boot.Calls);
        // The flag is static, so it belongs to the process and not to this Main.
        Assert.False(VersionManager._isFirstUpdate);
        Assert.Empty(BootHost.Alerts());
    }

    /// <summary>
    /// An optional update offers to skip it on the first button and to quit on the second. A forced
    /// one moves quitting to the first button and leaves the second label empty.
    /// </summary>
    [Theory]
    [InlineData(false, "暂不更新", "退出游戏")]
    [InlineData(true, "退出游戏", "")]
    public void A_failed_check_shows_the_error_and_starts_nothing(bool force, string yes, string no)
    {
        using var boot = new BootHost();
        boot.ShipGame(BootHost.GameModule("failed"));
        var main = BootScene.Create();

        main.OnVersionChecked("timeout", force, UpdateType.NONE);

        Assert.Equal([("很抱歉，游戏更新失败，请重试或联系客服.\n[timeout]", yes, no)], BootHost.Alerts());
        Assert.Empty(boot.Calls);
    }

    [Fact]
    public void Going_on_without_the_failed_update_by_a_press_on_its_button_starts_the_game()
    {
        using var boot = new BootHost();
        boot.ShipGame(BootHost.GameModule("skipped"));
        var main = BootScene.Create();
        main.OnVersionChecked("timeout", false, UpdateType.NONE);
        boot.Host.RunFrames(30);

        // Through the input, as a player answers: the boot scene's own event system takes the press.
        var yes = (RectTransform)GameObject.Find("AlertRoot")!.Transform.GetChild(0).Find("Yes")!;
        // Brings the layout up to date, since the corners read next depend on it.
        Canvas.ForceUpdateCanvases();
        Span<Vector3> corners = stackalloc Vector3[4];
        yes.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the button's centre: (100,
        // 200) and (300, 260) give (200, 230).
        var middle = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Press and release each get a frame of their own, so the event system sees the button go
        // down and then come up at the same point.
        Input.Feed.Press(middle);
        boot.Host.Step(1f / 60);
        Input.Feed.Release(middle);
        boot.Host.Step(1f / 60);

        Assert.Equal("skipped.Start", Assert.Single(boot.Calls, c => c.EndsWith("Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hot_update_that_changes_DllConfig1_ends_in_the_restart_alert_instead_of_starting_the_game()
    {
        using var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        boot.ShipGame(BootHost.GameModule("never"));
        // The update creates its downloader from this prefab, so the bundle has to be shipped
        // before the boot.
        boot.ShipBundle("p_pfb_downloader", w => w.AddRaw("pfb_Downloader", "gameobject", System.Text.Encoding.UTF8.GetBytes(
            "{ \"format\": 1, \"root\": { \"name\": \"pfb_Downloader\", \"components\": [ { \"type\": \"Vexa.Engine.Canvas\" }, { \"type\": \"VexaLib.Framework.Update.Downloader\" } ] } }")));
        var hot = Directory.CreateDirectory(Path.Combine(boot.Root, "hot")).FullName;
        File.WriteAllText(Path.Combine(hot, "DllConfig1"), "config");
        // A manifest line holds path, lowercase MD5 and byte length. The hash and the 6 must both
        // match the "config" written above; change them together.
        File.WriteAllText(Path.Combine(hot, "_files.txt"), "/DllConfig1|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("config"u8)) + "|6\n");
        boot.Server.HotSetDirectory = hot;
        boot.Server.Reply = boot.Server.HotSetReply("2.30.1");

        BootScene.Create();
        // The success alert comes first. Pressing its button leads to the restart alert, which is
        // then the one alert left.
        Assert.True(boot.RunUntil(() => BootHost.Alerts().Any(a => a.Text == "更新成功"), 20, 0.25f));
        GameObject.Find("AlertRoot")!.Transform.GetChild(0).Find("Yes")!.GameObject.GetComponent<Button>()!.Press();
        boot.Host.Step(0.25f);

        Assert.Equal([(UpdatedText, "退出游戏", "")], BootHost.Alerts());
        Assert.Empty(boot.Calls);
        // The version and the file did arrive, so the missing start is not the result of a failed
        // download.
        Assert.Equal("2.30.1", VersionManager.GetVersion());
        Assert.Equal("config", File.ReadAllText(Path.Combine(boot.Persistent, "DllConfig1")));
    }

    /// <summary>
    /// Boots a game module named "once" and steps until it has recorded a call, so the caller
    /// begins with a running game. The caller owns the returned host and must dispose it.
    /// </summary>
    private static BootHost Started(out Main main)
    {
        var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        boot.ShipGame(BootHost.GameModule("once"));
        main = BootScene.Create();
        Assert.True(boot.RunUntil(() => boot.Calls.Count > 0, 20, 0.25f));
        return boot;
    }
}
