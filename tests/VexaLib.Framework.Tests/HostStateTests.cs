/*
 * Shows that static-looking framework state belongs to the current engine host. The test changes
 * settings, buffers, pools and singletons under one host, checks that a second host starts with
 * fresh ones, then makes the first current again and finds its values and instances unchanged.
 */
using System.Numerics;
using Vexa.Config;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.Pool;
using VexaLib.Framework.Schedule;
using VexaLib.Framework.Tests.Utils;
using VexaLib.Framework.Utils;

namespace VexaLib.Framework.Tests;

public sealed class HostStateTests
{
    [Fact]
    public void Each_engine_host_keeps_a_framework_of_its_own()
    {
        using var first = new TestEngine();
        FrameworkConfig.MaxHeight = 1700;
        GLobal.StringBuilder.Append("first");
        // The returned list is the same object as GLobal.RoundPid, which is compared by reference
        // later.
        var ring = GLobal.SearchAroud(0, 0, 1);
        GLobal.SmallMapTool.SetSmallMapParams(Vector2.Zero, 100, 100, 10, 10);
        var scheduler = Scheduler.Instance;
        var pools = VXPoolManager.Instance;
        pools.Preload(new Vexa.Engine.GameObject("orb"), 1);
        var logger = GameLogger.Instance;

        using (new TestEngine())
        {
            Assert.Equal(1502, FrameworkConfig.MaxHeight);
            Assert.Equal(0, GLobal.StringBuilder.Length);
            Assert.Empty(GLobal.RoundPid);
            Assert.NotSame(scheduler, Scheduler.Instance);
            Assert.NotSame(pools, VXPoolManager.Instance);
            Assert.Empty(GameObjectPool.All);
            Assert.NotSame(logger, GameLogger.Instance);
        }

        // Instance and the static members resolve through the current host, so this call must come
        // before the checks below.
        first.Host.MakeCurrent();
        Assert.Equal(1700, FrameworkConfig.MaxHeight);
        Assert.Equal("first", GLobal.StringBuilder.ToString());
        Assert.Same(ring, GLobal.RoundPid);
        // A world of 100 by 100 on a map of 10 by 10 scales by a tenth, so 50 becomes 5.
        Assert.Equal(new Vector2(5, 5), GLobal.SmallMapTool.WorldToMap(new Vector3(50, 0, 50)));
        Assert.Same(scheduler, Scheduler.Instance);
        Assert.Same(pools, VXPoolManager.Instance);
        Assert.Single(GameObjectPool.All);
        Assert.Same(logger, GameLogger.Instance);
    }
}
