/*
 * Polls VXTimer against a clock that is stepped by hand. The first poll only starts the count and
 * returns false; later polls return true once enough time has passed and leave the counted amount
 * in DeltaTime, or 0 when they return false. Time left over after a true result counts towards the
 * next one.
 */
using Vexa.Engine;
using VexaLib.Framework.Schedule;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Schedule;

public sealed class TimerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Second_2_advances_by_whole_elapsed_seconds_and_carries_the_fraction()
    {
        var timer = new VXTimer(1);

        Assert.False(timer.Second(2));                 // 0: start
        _engine.Step(1.0f);
        Assert.False(timer.Second(2));                 // 1.0
        _engine.Step(1.7f);
        Assert.True(timer.Second(2));                  // 2.7: counts from 2 afterwards
        Assert.Equal(2, timer.DeltaTime);
        _engine.Step(1.8f);
        Assert.True(timer.Second(2));                  // 4.5: 2.5 since 2, counts from 4
        Assert.Equal(2, timer.DeltaTime);
        _engine.Step(1.0f);
        Assert.False(timer.Second(2));                 // 5.5: 1.5 since 4
        Assert.Equal(0, timer.DeltaTime);
    }

    [Fact]
    public void PerSecond_reports_several_whole_seconds_after_a_long_frame()
    {
        var timer = new VXTimer(1);
        // This call starts the count; without it the step below would not be measured.
        timer.PerSecond();

        _engine.Step(3.5f);

        Assert.True(timer.PerSecond());
        Assert.Equal(3, timer.DeltaTime);
        // The 0.5 s left from 3.5 and this half second make up the next whole second.
        _engine.Step(0.5f);
        Assert.True(timer.PerSecond());
        Assert.Equal(1, timer.DeltaTime);
    }

    [Fact]
    public void AnyTime_advances_by_the_span_itself()
    {
        var timer = new VXTimer(1);
        Assert.False(timer.AnyTime(0.5f));

        _engine.Step(1.25f);
        Assert.True(timer.AnyTime(0.5f));   // counts from 0.5
        Assert.True(timer.AnyTime(0.5f));   // counts from 1.0
        Assert.False(timer.AnyTime(0.5f));  // 0.25 since 1.0
        Assert.Equal(0, timer.DeltaTime);
    }

    [Fact]
    public void Mode_1_counts_game_time_and_other_modes_real_time()
    {
        var game = new VXTimer(1);
        var real = new VXTimer(0);
        game.PerSecond();
        real.PerSecond();
        // Set after both timers have started: game time now stands still while real time goes on
        // with each step.
        Time.TimeScale = 0;

        _engine.Step(1);
        Assert.False(game.PerSecond());
        Assert.True(real.PerSecond());

        // Moves real time without a frame, so the real-time timer must read the clock at the
        // moment it is polled.
        _engine.Host.Clock.AdvanceRealTime(2);
        Assert.True(real.PerSecond());
        Assert.Equal(2, real.DeltaTime);
    }

    [Fact]
    public void Clear_starts_over()
    {
        var timer = new VXTimer(1);
        timer.PerSecond();
        _engine.Step(5);

        timer.Clear();

        // The 5 seconds before Clear are forgotten, and this poll counts as a new start.
        Assert.False(timer.PerSecond());
        _engine.Step(1);
        Assert.True(timer.PerSecond());
        Assert.Equal(1, timer.DeltaTime);
    }
}
