/*
 * Builds a three-level object tree in a temporary engine host and checks that Util.ClearChild
 * empties the parent without destroying it.
 */
using Vexa.Engine;
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests;

public class UtilSceneTests
{
    [Fact]
    public void ClearChild_destroys_every_child_and_keeps_the_parent()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vexa-util-" + Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(new EngineOptions { PersistentDataPath = directory, ShippedDataPath = directory });
        var parent = new GameObject("parent");
        var children = Enumerable.Range(0, 3).Select(i => new GameObject("child" + i)).ToList();
        foreach (var child in children) child.Transform.SetParent(parent.Transform);
        // ClearChild is handed only the parent, so this object can die only along with its own
        // parent, child0.
        var grandChild = new GameObject("grand");
        grandChild.Transform.SetParent(children[0].Transform);

        Util.ClearChild(parent.Transform);
        Util.ClearChild(null);
        // The checks wait for one step, so destruction may be deferred to the frame.
        host.Step(1f / 60);

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.False(c.IsAlive));
        Assert.False(grandChild.IsAlive);
        Assert.True(parent.IsAlive);
    }
}
