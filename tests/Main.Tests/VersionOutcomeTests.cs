using Vexa.Boot.Pending;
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
        main.OnVersionChecked("", false, UpdateType.NONE);

        Assert.Equal(["once.Start"], boot.Calls.Where(c => c.EndsWith("Start", StringComparison.Ordinal)));
        Assert.Contains("Alert: " + UpdatedText, boot.Texts(LogType.Warning));
    }

    [Fact]
    public void The_first_update_found_starts_the_game_without_an_alert()
    {
        using var boot = new BootHost();
        boot.ShipGame(BootHost.GameModule("first"));
        var main = BootScene.Create();

        main.OnVersionChecked("", false, UpdateType.Both);

        Assert.Equal(["first.Start"], boot.Calls);
        Assert.False(VersionManager._isFirstUpdate);
        Assert.DoesNotContain(boot.Texts(LogType.Warning), t => t.StartsWith("Alert:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_check_shows_the_error_and_starts_nothing(bool force)
    {
        using var boot = new BootHost();
        boot.ShipGame(BootHost.GameModule("failed"));
        var main = BootScene.Create();

        main.OnVersionChecked("timeout", force, UpdateType.NONE);

        Assert.Contains("Alert: 很抱歉，游戏更新失败，请重试或联系客服.\n[timeout]", boot.Texts(LogType.Warning));
        Assert.Empty(boot.Calls);
    }

    private static BootHost Started(out Main main)
    {
        var boot = new BootHost();
        boot.Platform.ShowFlash = 0;
        boot.Platform.FlashOpen = 0;
        boot.ShipGame(BootHost.GameModule("once"));
        main = BootScene.Create();
        Assert.True(boot.Host.RunUntil(() => boot.Calls.Count > 0, 20, 0.25f));
        return boot;
    }
}
