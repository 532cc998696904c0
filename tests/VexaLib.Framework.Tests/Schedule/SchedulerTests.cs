/*
 * Steps a test engine in frames of 0.125 s and checks on which frames Scheduler runs its
 * callbacks, when a schedule ends and how names are handed out. Call records the frame number, so
 * most expectations are frame numbers or call counts instead of elapsed time. CreateScheduler is
 * given the start delay, the number of calls (0 for endless), the interval, the callback and the
 * end callback. Scheduler.Instance depends on the current engine, so the engine field has to exist
 * before a test asks for it.
 */
using Vexa.Engine;
using VexaLib.Framework.Schedule;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Schedule;

public sealed class SchedulerTests : IDisposable
{
    // Exact binary fractions, so that waits end exactly on frame boundaries.
    private const float Frame = 0.125f;

    private readonly TestEngine _engine = new();
    private readonly List<int> _callFrames = [];

    public void Dispose() => _engine.Dispose();

    private void Call() => _callFrames.Add(Time.FrameCount);

    [Fact]
    public void One_shot_calls_once_a_frame_after_its_start_delay_then_frees_its_name()
    {
        var data = Scheduler.Instance.CreateScheduler(0.25f, 1, 0, Call, null);

        _engine.Step(Frame);
        _engine.Step(Frame); // 0.25 s have passed: the routine waits one more frame
        Assert.Empty(_callFrames);
        _engine.Step(Frame);
        Assert.Equal([3], _callFrames);
        // The name is still held after the only call, because the schedule leaves the table when
        // its last interval has run out, not when the callback returns.
        Assert.Contains("0", Scheduler.Instance.schedulers.Keys);

        _engine.Step(Frame); // the interval of 0 ...
        _engine.Step(Frame); // ... plus one frame, then the count is reached
        Assert.Equal([3], _callFrames);
        Assert.Empty(Scheduler.Instance.schedulers);
        // An ended schedule puts its name into cntNameTab, from which later schedules take theirs
        // first.
        Assert.Equal(["0"], Scheduler.Instance.cntNameTab);
        Assert.False(data.handle!.IsRunning);
    }

    [Fact]
    public void Calls_come_an_interval_plus_one_frame_apart_and_the_end_callback_once_after_the_last()
    {
        var ends = 0;
        Scheduler.Instance.CreateScheduler(0, 3, 0.375f, Call, () => ends++);

        // 30 frames run far past the last call on frame 10, so a fourth call or a second end
        // callback would show up.
        for (var i = 0; i < 30; i++) _engine.Step(Frame);

        // First call one frame after the start; each later one 3 frames of interval plus one.
        Assert.Equal([2, 6, 10], _callFrames);
        Assert.Equal(1, ends);
        Assert.Empty(Scheduler.Instance.schedulers);
    }

    [Fact]
    public void Names_count_up_and_a_stopped_name_is_taken_again_first()
    {
        var scheduler = Scheduler.Instance;
        var first = scheduler.CreateScheduler(1, 0, 1, null, null);
        var second = scheduler.CreateScheduler(1, 0, 1, null, null);
        Assert.Equal(("0", "1"), (first.GetSchedulerDataKey(), second.GetSchedulerDataKey()));

        Assert.True(scheduler.Stop("0"));
        // Stopping released "0", so it is handed out before the numbering goes on; "1" is still in
        // use, which makes the next new name "2".
        Assert.Equal("0", scheduler.CreateScheduler(1, 0, 1, null, null).GetSchedulerDataKey());
        Assert.Equal("2", scheduler.CreateScheduler(1, 0, 1, null, null).GetSchedulerDataKey());
        Assert.False(scheduler.Stop("7"));
        // Running now are "1", the reused "0" and "2"; the failed Stop of "7" changed nothing.
        Assert.Equal(3, scheduler.schedulers.Count);
    }

    [Fact]
    public void Endless_schedule_runs_until_stopped_and_its_end_callback_runs_exactly_once()
    {
        var ends = 0;
        var scheduler = Scheduler.Instance;
        var data = scheduler.CreateScheduler(0, 0, 0, Call, () => ends++);

        for (var i = 0; i < 41; i++) _engine.Step(Frame);
        // With an interval of 0 the calls are two frames apart and start on frame 2: frames 2, 4,
        // ... 40 make 20 calls in 41 steps.
        Assert.Equal(20, _callFrames.Count);

        Assert.True(scheduler.Stop(data.GetSchedulerDataKey()));
        // The name left the table with the first Stop, so this one finds nothing, returns false
        // and does not run the end callback again.
        Assert.False(scheduler.Stop(data.GetSchedulerDataKey()));
        for (var i = 0; i < 10; i++) _engine.Step(Frame);
        Assert.Equal(20, _callFrames.Count);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Cleared_end_callback_is_not_called_on_stop()
    {
        var ends = 0;
        var data = Scheduler.Instance.CreateScheduler(0, 0, 0, null, () => ends++);
        Assert.NotNull(data.GetEndCallBack());

        // Stop runs the end callback of a running schedule, so ends can stay 0 only because the
        // callback was cleared first.
        data.ClearEndCallBack();
        Scheduler.Instance.Stop(data.GetSchedulerDataKey());

        Assert.Equal(0, ends);
    }

    [Fact]
    public void Paused_schedule_neither_calls_nor_counts_and_continuing_adds_one_uncounted_call()
    {
        var data = Scheduler.Instance.CreateScheduler(0, 3, 0, Call, null);
        _engine.Step(Frame);
        _engine.Step(Frame);
        Assert.Single(_callFrames);

        data.PauseScheduler();
        for (var i = 0; i < 20; i++) _engine.Step(Frame);
        Assert.Single(_callFrames);

        // Continuing calls the callback at once, without an engine step. That call does not use up
        // one of the 3 counted calls, hence 4 in the end.
        data.ContinueScheduler();
        Assert.Equal(2, _callFrames.Count);
        for (var i = 0; i < 20; i++) _engine.Step(Frame);

        Assert.Equal(4, _callFrames.Count); // 1 before the pause, 1 on continue, 2 more counted
        Assert.Empty(Scheduler.Instance.schedulers);
    }

    [Fact]
    public void A_failing_callback_ends_its_schedule_with_the_end_callback_and_reports_nothing()
    {
        var logged = new List<LogType>();
        EngineLog.MessageReceived += (_, _, type) => logged.Add(type);
        var ends = 0;
        var calls = 0;
        Scheduler.Instance.CreateScheduler(0, 0, 0, () =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        }, () => ends++);

        for (var i = 0; i < 10; i++) _engine.Step(Frame);

        // The schedule is endless, so a single call shows that the exception ended it, and the end
        // callback still ran.
        Assert.Equal((1, 1), (calls, ends));
        Assert.Empty(Scheduler.Instance.schedulers);
        Assert.DoesNotContain(LogType.Exception, logged);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_stops_every_schedule_without_end_callbacks_and_naming_restarts(bool destroyComponent)
    {
        var ends = 0;
        var scheduler = Scheduler.Instance;
        scheduler.CreateScheduler(0, 0, 0, Call, () => ends++);
        scheduler.CreateScheduler(0, 0, 0, Call, () => ends++);
        // Puts "0" among the released names, so that the later check for an empty cntNameTab has
        // something to prove. It also runs an end callback, which is why ends is reset before the
        // destruction.
        scheduler.Stop("0");
        ends = 0;

        if (destroyComponent) Vexa.Engine.Object.DestroyImmediate(scheduler);
        else scheduler.OnDestroy();
        // Drops whatever was recorded before the destruction; calls found afterwards could only
        // come from a schedule that survived it.
        _callFrames.Clear();
        for (var i = 0; i < 10; i++) _engine.Step(Frame);

        Assert.Empty(_callFrames);
        Assert.Equal(0, ends);
        Assert.Empty(scheduler.schedulers);
        Assert.Empty(scheduler.cntNameTab);
        // A scheduler whose OnDestroy has run is no longer handed out, even in the case where the
        // component itself was not destroyed.
        Assert.NotSame(scheduler, Scheduler.Instance);
        Assert.Equal("0", Scheduler.Instance.CreateScheduler(1, 0, 1, null, null).GetSchedulerDataKey());
    }

    [Fact]
    public void Instance_lives_on_an_object_of_its_own_and_a_destroyed_one_is_replaced()
    {
        var main = new GameObject("Main");
        var made = Scheduler.Instance;
        Assert.Equal("Scheduler", made.GameObject.Name);
        Assert.Null(main.GetComponent<Scheduler>());
        Assert.Same(made, Scheduler.Instance);

        Vexa.Engine.Object.DestroyImmediate(made.GameObject);
        var remade = Scheduler.Instance;
        Assert.NotSame(made, remade);
        Assert.True(remade.IsAlive);
    }

    [Fact]
    public void A_scheduler_added_while_there_is_none_becomes_the_instance()
    {
        var added = new GameObject("Custom").AddComponent<Scheduler>();
        Assert.Same(added, Scheduler.Instance);

        // A second component does not displace the instance that is already in place.
        var second = new GameObject("Other").AddComponent<Scheduler>();
        Assert.Same(added, Scheduler.Instance);
        Assert.NotSame(added, second);
    }

    [Fact]
    public void Instance_of_an_earlier_engine_is_not_reused()
    {
        var old = Scheduler.Instance;
        // Creating another engine makes it the current one, and the instance must then belong to
        // it.
        using var next = new TestEngine();

        Assert.NotSame(old, Scheduler.Instance);
    }

    [Fact]
    public void StopScheduler_empties_the_reference_and_leaves_a_newer_schedule_of_the_same_name_alone()
    {
        var ends = 0;
        var scheduler = Scheduler.Instance;
        SchedulerData? held = scheduler.CreateScheduler(0, 1, 0, null, null);
        // The call comes on frame 2 and the schedule ends two frames later, so 5 steps are enough
        // to release the name "0" for the next schedule.
        for (var i = 0; i < 5; i++) _engine.Step(Frame); // ran its one call and ended
        var newer = scheduler.CreateScheduler(1, 0, 1, null, () => ends++);
        Assert.Equal(held.GetSchedulerDataKey(), newer.GetSchedulerDataKey());

        // held and newer carry the same name "0". Stopping by name alone would end the newer
        // schedule, so the reference itself has to decide.
        scheduler.StopScheduler(ref held);
        Assert.Null(held);
        Assert.Equal(0, ends);
        Assert.Same(newer, scheduler.schedulers["0"]);

        SchedulerData? current = newer;
        scheduler.StopScheduler(ref current);
        Assert.Equal(1, ends);
        Assert.Empty(scheduler.schedulers);
    }

    [Fact]
    public void Game_time_scale_stretches_the_waits()
    {
        Time.TimeScale = 0.5f;
        // At half speed a frame adds 0.0625 s of game time: 8 frames make up the 0.5 s delay, and
        // the extra frame puts the call on frame 9.
        Scheduler.Instance.CreateScheduler(0.5f, 1, 0, Call, null);

        for (var i = 0; i < 8; i++) _engine.Step(Frame); // 0.5 s of game time after frame 8

        Assert.Empty(_callFrames);
        _engine.Step(Frame);
        Assert.Equal([9], _callFrames);
    }
}
