/*
 * Runs Delay and DelayDestroy on a test engine whose frames are stepped by hand, so the elapsed
 * time is known exactly. A test adds the component, steps up to and past its delay, and checks
 * which objects are active or alive at each point. The first step only starts the component, and
 * the delay is counted from there.
 */
using Vexa.Engine;
using VexaLib.Framework.Schedule;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Schedule;

public sealed class DelayTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Delay_hides_the_first_child_until_its_time_has_passed()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        var other = new GameObject("other");
        // The order of attachment matters: child becomes the parent's first child and is the one
        // hidden, while other shows that later siblings stay active.
        child.Transform.SetParent(parent.Transform);
        other.Transform.SetParent(parent.Transform);
        var delay = parent.AddComponent<Delay>();
        delay.delayTime = 0.5f;

        _engine.Step(0.25f); // starts: hides; counts 0.25
        Assert.False(child.ActiveSelf);
        Assert.True(other.ActiveSelf);
        _engine.Step(0.25f); // 0.25 counted before this frame
        Assert.False(child.ActiveSelf);
        _engine.Step(0.25f); // 0.5 counted
        Assert.True(child.ActiveSelf);
        Assert.True(delay.finish);
    }

    [Fact]
    public void Delay_without_a_child_just_finishes()
    {
        var delay = new GameObject("lonely").AddComponent<Delay>();

        _engine.Step(0.1f);

        Assert.True(delay.finish);
    }

    [Fact]
    public void DelayDestroy_destroys_its_object_after_the_delay_then_calls_back()
    {
        var target = new GameObject("target");
        var calls = 0;
        var component = target.AddComponent<DelayDestroy>().SetDelay(0.5f, () => calls++);
        Assert.IsType<DelayDestroy>(component);

        _engine.Step(0.25f); // starts: the delay counts from here
        _engine.Step(0.25f);
        _engine.Step(0.125f); // 0.375 s since the start
        Assert.True(target.IsAlive);
        Assert.Equal(0, calls);
        // 0.25 + 0.125 + 0.125 reaches the delay of 0.5 exactly, so the callback and the
        // destruction both fall in this step.
        _engine.Step(0.125f);

        Assert.Equal(1, calls);
        Assert.False(target.IsAlive);
        Assert.Equal(1, calls);
    }
}
