/*
 * Fills the static caches and singletons under one host, disposes it, and expects a second host to
 * start with fresh ones. The first block must both create the state and prove that it exists,
 * since the empty checks afterwards would otherwise hold trivially. New static state that belongs
 * to a host should be added to both halves.
 */
using Vexa.Config;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Framework.Pool;
using VexaLib.Framework.Schedule;

namespace Vexa.Boot.Tests;

public sealed class HostIsolationTests
{
    [Fact]
    public void A_second_host_after_the_first_sees_none_of_its_caches_language_schedules_pools_or_settings()
    {
        using (var first = new BootHost())
        {
            // The file is written before the first read of Shared, and only into the first host's
            // directory.
            File.WriteAllText(Path.Combine(first.Shipped, DeploymentSettings.FileName), "{\"server\": {\"main\": \"first.example:1\"}}");
            Assert.NotNull(VXResources.LoadPrefab("Logo/LoginHero"));
            // Differs from the "cn" that a fresh host reports, so a leaked value is visible.
            Lang.CurrentLangCountry = "kr";
            Lang.Enabled = true;
            Scheduler.Instance.CreateScheduler(10, 1, 1, null, null);
            VXPoolManager.Instance.Preload(new GameObject("orb"), 2);
            Assert.Equal("first.example:1", DeploymentSettings.Shared.GetString("server.main"));
            first.Host.RunFrames(2);

            // These checks show that the state survived two frames and was really there to leak.
            Assert.NotEmpty(VxResData.CachedGameObject);
            Assert.NotEmpty(VxResData.CachedBundle);
            Assert.Single(Scheduler.Instance.schedulers);
            Assert.Single(GameObjectPool.All);
        }

        using var second = new BootHost();
        Assert.Empty(VxResData.CachedGameObject);
        Assert.Empty(VxResData.CachedAsset);
        Assert.Empty(VxResData.CachedBundle);
        Assert.Empty(VxResData.AssetBundleNameDict);
        Assert.Equal("cn", Lang.CurrentLangCountry);
        Assert.False(Lang.Enabled);
        Assert.Empty(Scheduler.Instance.schedulers);
        Assert.Empty(GameObjectPool.All);
        // Objects of the first scene, such as the preloaded prefab, must be gone too, not only the
        // pools that refer to them.
        Assert.Null(GameObject.Find("orb"));
        // The second host reads its own shipped directory, which has no settings file.
        Assert.Throws<DeploymentSettingException>(() => DeploymentSettings.Shared.GetString("server.main"));
    }
}
