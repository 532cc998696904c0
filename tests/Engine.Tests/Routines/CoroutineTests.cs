/*
 * Checks when coroutines resume: at the next frame, after game or real time, at the end of the
 * frame, or when a condition, an operation or another routine is done. It also covers how they
 * stop and fail. The tests start small iterators on a Runner and move time only through Step and
 * the host's clock, so there is no real waiting. Steps counts resumptions, and Then runs an action
 * once a given wait is over.
 */
using System.Collections;

namespace Vexa.Engine.Tests.Routines;

public sealed class CoroutineTests : IDisposable
{
    /// <summary>
    /// The clock starts well away from zero, so a wait that compared its length with the absolute
    /// time would end at once and fail the tests. This initialiser runs before the constructor
    /// body, which needs the host to create its GameObject.
    /// </summary>
    private readonly TestHost _t = new(startTime: 1234.5);
    private readonly Runner _runner;

    public CoroutineTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Code_up_to_the_first_yield_runs_at_once_and_null_resumes_each_following_frame()
    {
        var steps = new List<int>();
        _runner.StartCoroutine(Steps(steps, 3));
        Assert.Equal([0], steps);
        _t.Step();
        Assert.Equal([0, 1], steps);
        _t.Step();
        _t.Step();
        Assert.Equal([0, 1, 2, 3], steps);
    }

    [Theory]
    [InlineData(1.0f, 0.25f, 4)]   // resumes exactly at the limit
    [InlineData(1.0f, 0.3f, 4)]    // 0.9 s is short of it, 1.2 s is past it
    [InlineData(0f, 0.25f, 1)]     // a zero wait still waits for the next frame
    public void Wait_for_seconds_resumes_in_the_first_frame_at_or_past_the_game_time(float seconds, float frame, int framesToResume)
    {
        var done = false;
        _runner.StartCoroutine(Then(new WaitForSeconds(seconds), () => done = true));
        // The frames before the last must leave the routine waiting. For 1 s at 0.3 s a frame,
        // three frames give 0.9 s and the fourth gives 1.2 s.
        for (var i = 1; i < framesToResume; i++)
        {
            _t.Step(frame);
            Assert.False(done, "resumed after frame " + i);
        }
        _t.Step(frame);
        Assert.True(done);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_ignore_it()
    {
        var game = false;
        var real = false;
        _runner.StartCoroutine(Then(new WaitForSeconds(1), () => game = true));
        _runner.StartCoroutine(Then(new WaitForSecondsRealtime(1), () => real = true));
        // At half speed a frame of 1 s adds 0.5 s of game time, so the real-time wait ends after
        // one frame and the game-time wait after two.
        Time.TimeScale = 0.5f;
        _t.Step(1f);
        Assert.True(real);
        Assert.False(game);
        _t.Step(1f);
        Assert.True(game);
    }

    [Fact]
    public void Real_time_waits_see_time_that_passed_between_frames()
    {
        var done = false;
        _runner.StartCoroutine(Then(new WaitForSecondsRealtime(5), () => done = true));
        // The clock moves by 5 s with no frame run. The short step that follows only gives the
        // routine its chance to notice.
        _t.Host.Clock.AdvanceRealTime(5);
        _t.Step(0.01f);
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        var order = new List<string>();
        _runner.Order = order;
        _runner.StartCoroutine(Then(WaitForEndOfFrame.Instance, () => order.Add("end")));
        _t.Step();
        Assert.Equal(["update", "late", "end"], order);
    }

    [Fact]
    public void Conditions_operations_and_other_routines_are_waited_for()
    {
        var flag = false;
        var op = new Operation();
        var untilDone = false;
        var opDone = false;
        var afterOther = false;
        _runner.StartCoroutine(Then(new WaitUntil(() => flag), () => untilDone = true));
        _runner.StartCoroutine(Then(op, () => opDone = true));
        // The handle of this routine is itself yielded by the next one. It ends in the second
        // step, at 0.1 + 0.5 = 0.6 s, and its waiter continues in that same frame.
        var other = _runner.StartCoroutine(Then(new WaitForSeconds(0.5f), () => { }));
        _runner.StartCoroutine(Then(other, () => afterOther = true));

        _t.Step(0.1f);
        Assert.False(untilDone || opDone || afterOther);
        flag = true;
        op.Done = true;
        _t.Step(0.5f);
        Assert.True(untilDone);
        Assert.True(opDone);
        Assert.True(afterOther);
    }

    [Fact]
    public void A_yielded_iterator_runs_inline_and_its_caller_continues_when_it_ends()
    {
        var steps = new List<string>();
        _runner.StartCoroutine(Outer(steps));
        // The inner iterator starts within StartCoroutine, without a frame in between. When it
        // ends, the outer one goes on in the same frame.
        Assert.Equal(["outer", "inner0"], steps);
        _t.Step();
        Assert.Equal(["outer", "inner0", "inner1", "outer-after"], steps);
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_with_their_object()
    {
        var a = new List<int>();
        var b = new List<int>();
        // With 100 steps the routines cannot finish by themselves during the test, so a list that
        // stops growing means that they were stopped.
        var ra = _runner.StartCoroutine(Steps(a, 100));
        _runner.StartCoroutine(Steps(b, 100));
        _runner.StopCoroutine(ra);
        _t.Step();
        Assert.Equal([0], a);
        Assert.Equal([0, 1], b);
        Assert.False(ra.IsRunning);

        _runner.StopAllCoroutines();
        _t.Step();
        Assert.Equal([0, 1], b);

        var c = new List<int>();
        _runner.StartCoroutine(Steps(c, 100));
        // Deactivating the object ends its routines for good; activating it again does not resume
        // them.
        _runner.GameObject.SetActive(false);
        _runner.GameObject.SetActive(true);
        _t.Step();
        Assert.Equal([0], c);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_without_stopping_others()
    {
        var errors = 0;
        EngineLog.MessageReceived += (_, _, type) => { if (type == LogType.Exception) errors++; };
        var steps = new List<int>();
        // The failing routine is started first, so the other one has to survive a failure that
        // comes before its own turn.
        var failing = _runner.StartCoroutine(Failing());
        _runner.StartCoroutine(Steps(steps, 2));
        _t.Step();
        Assert.Equal(1, errors);
        Assert.False(failing.IsRunning);
        Assert.Equal([0, 1], steps);
    }

    /// <summary>
    /// Adds 0 up to and including count, one number per resumption, so the list shows how often the
    /// routine has run.
    /// </summary>
    private static IEnumerator Steps(List<int> into, int count)
    {
        for (var i = 0; i <= count; i++)
        {
            into.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Then(object wait, Action action)
    {
        yield return wait;
        action();
    }

    private static IEnumerator Outer(List<string> steps)
    {
        steps.Add("outer");
        yield return Inner(steps);
        steps.Add("outer-after");
    }

    private static IEnumerator Inner(List<string> steps)
    {
        steps.Add("inner0");
        yield return null;
        steps.Add("inner1");
    }

    /// <summary>
    /// Yields once first, so that the exception is thrown during a frame and not inside
    /// StartCoroutine.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    /// <summary>
    /// The smallest custom wait: the routine stays suspended while KeepWaiting is true, and the
    /// test ends it by setting Done.
    /// </summary>
    private sealed class Operation : IWaitable
    {
        public bool Done;
        public bool KeepWaiting => !Done;
    }

    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Null unless a test sets it, so that Update and LateUpdate record nothing elsewhere.
        /// </summary>
        public List<string>? Order;
        protected override void Update() => Order?.Add("update");
        protected override void LateUpdate() => Order?.Add("late");
    }
}
