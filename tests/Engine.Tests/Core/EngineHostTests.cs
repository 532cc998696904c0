/*
 * Checks what an EngineHost owns and how it keeps itself apart from other hosts: its services, the
 * order of its frame systems, which host a thread sees as current, and the dispatcher that brings
 * work back to the main thread. The tests create a TestHost, move it on with Step, RunFrames or
 * RunUntil, and compare what was recorded in plain lists. The threading tests use a barrier or
 * events to fix the order of steps between threads, so their outcome does not hang on timing.
 */
using System.Collections;

namespace Vexa.Engine.Tests.Core;

public sealed class EngineHostTests
{
    [Fact]
    public void Services_are_one_per_type_per_host_and_are_disposed_last_made_first()
    {
        var disposed = new List<string>();
        var first = new TestHost();
        var a = first.Host.Services.GetOrAdd(_ => new Recorder("a", disposed));
        // Services are keyed by type, so a second Recorder would only return the first one.
        // Wrapping it in Other gives the host a second service whose disposal can be seen.
        first.Host.Services.GetOrAdd(_ => new Other(new Recorder("b", disposed)));
        // The factory throws if it is called, which proves that the existing service is returned
        // without making another.
        Assert.Same(a, first.Host.Services.GetOrAdd<Recorder>(_ => throw new InvalidOperationException("made twice")));
        first.Dispose();
        // The service made later goes first, so it can still use the earlier ones while it shuts
        // down.
        Assert.Equal(["b", "a"], disposed);
        Assert.Throws<ObjectDisposedException>(() => first.Host.Services.GetOrAdd(_ => new Recorder("late", disposed)));

        using var second = new TestHost();
        Assert.False(second.Host.Services.TryGet<Recorder>(out _));
        Assert.NotSame(a, second.Host.Services.GetOrAdd(_ => new Recorder("c", disposed)));
    }

    [Fact]
    public void Frame_systems_run_in_phase_then_order_then_registration()
    {
        using var t = new TestHost();
        var ran = new List<string>();
        t.Host.AddSystem(FramePhase.Update, 50, "u50", () => ran.Add("u50"));
        t.Host.AddSystem(FramePhase.EarlyUpdate, 900, "e900", () => ran.Add("e900"));
        t.Host.AddSystem(FramePhase.Update, 50, "u50b", () => ran.Add("u50b"));
        t.Host.AddSystem(FramePhase.Update, 10, "u10", () => ran.Add("u10"));
        // With order 0 this runs ahead of e900, and e900 is still expected to run: a system that
        // throws does not end the frame.
        t.Host.AddSystem(FramePhase.EarlyUpdate, 0, "boom", () => throw new InvalidOperationException("a failing system"));

        t.Step();

        Assert.Equal(["e900", "u10", "u50", "u50b"], ran);
        // The engine's own systems share the phase with the added ones. They fall between 0 and
        // 900, so boom comes before them and e900 after. A new engine system in these phases
        // changes the lists.
        Assert.Equal(
            ["boom", "web request time-outs", "input", "audio", "scene loads", "e900"],
            t.Host.SystemsOf(FramePhase.EarlyUpdate).Select(s => s.Name));
        Assert.Equal(["u10", "u50", "u50b", "tweens", "fades"], t.Host.SystemsOf(FramePhase.Update).Select(s => s.Name));
        Assert.Equal(["layout"], t.Host.SystemsOf(FramePhase.LateUpdate).Select(s => s.Name));
        Assert.Equal(["preferences"], t.Host.SystemsOf(FramePhase.EndOfFrame).Select(s => s.Name));
    }

    [Fact]
    public void Hosts_on_two_threads_at_once_each_see_their_own_and_threads_they_start_inherit_it()
    {
        // Slots 0 and 1 hold the host seen by each thread, slots 2 and 3 the one seen by the child
        // it starts. Null marks a mismatch. The results are asserted on the test's thread, because
        // an exception that escapes a plain thread ends the process.
        var seen = new EngineHost?[4];
        var gate = new Barrier(2);
        void Run(int slot)
        {
            using var t = new TestHost();
            // The first wait lets both hosts exist before either thread looks. The second, at the
            // end, keeps both alive until both have looked.
            gate.SignalAndWait();
            seen[slot] = EngineHost.Current == t.Host ? t.Host : null;
            var child = new Thread(() => seen[slot + 2] = EngineHost.CurrentOrNull);
            child.Start();
            child.Join();
            if (seen[slot + 2] != t.Host) seen[slot + 2] = null;
            gate.SignalAndWait();
        }
        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();

        Assert.All(seen, Assert.NotNull);
        Assert.NotSame(seen[0], seen[1]);
    }

    [Fact]
    public void A_thread_that_outlives_its_host_posts_into_nothing_with_one_warning()
    {
        var first = new TestHost();
        var warnings = new List<string>();
        EngineLog.MessageReceived += (condition, _, type) =>
        {
            // The warning may be raised on the posting thread, so the list is locked.
            if (type == LogType.Warning) lock (warnings) warnings.Add(condition);
        };
        var ran = 0;
        var posted = new ManualResetEventSlim();
        var again = new ManualResetEventSlim();
        var done = new ManualResetEventSlim();
        var socket = new Thread(() =>
        {
            // The dispatcher is taken while the first host is current and kept, so the later posts
            // go to the closed one and not to the second host's.
            var dispatcher = EngineHost.Current.Dispatcher;
            dispatcher.Post(() => ran++);
            posted.Set();
            again.Wait();
            dispatcher.Post(() => ran += 100);
            dispatcher.Post(() => ran += 100);
            done.Set();
        });
        socket.Start();
        posted.Wait();
        first.Step();
        Assert.Equal(1, ran);

        first.Dispose();
        using var second = new TestHost();
        again.Set();
        done.Wait();
        socket.Join();
        // If a late post had reached the second host, these frames would run it and ran would be
        // 101 or 201 instead of 1.
        second.Host.RunFrames(3);

        Assert.Equal(1, ran);
        Assert.True(first.Host.Dispatcher.IsClosed);
        // Two posts were dropped, but only one warning mentions it.
        Assert.Single(warnings, w => w.Contains("disposed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_await_inside_a_main_thread_routine_resumes_on_the_main_thread_at_a_later_frame()
    {
        using var t = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        // Started from Start, inside a frame, as game code starts its routines.
        var probe = new GameObject("probe").AddComponent<AwaitingRunner>();

        // Task.Delay(5) takes real time while frames may pass very quickly, hence the high limit.
        // It is there so that a lost continuation fails the test instead of hanging it.
        Assert.True(t.Host.RunUntil(() => probe.Resumed.Count == 3, maxFrames: 1_000_000));

        Assert.All(probe.Resumed, r => Assert.Equal(mainThread, r.Thread));
        // Task.Yield posts its continuation: it runs at the next frame's drain, not in the frame that awaited.
        Assert.True(probe.Resumed[0].Frame > probe.StartFrame);
        // Task.Delay(0) returns a finished task, so the await goes straight on and both records
        // may share a frame. The 5 ms delay really suspends, so its frame must be later.
        Assert.True(probe.Resumed[1].Frame >= probe.Resumed[0].Frame);
        Assert.True(probe.Resumed[2].Frame > probe.Resumed[1].Frame);
    }

    private sealed class Recorder(string name, List<string> disposed) : IDisposable
    {
        public void Dispose() => disposed.Add(name);
    }

    private sealed class Other(Recorder inner) : IDisposable
    {
        public void Dispose() => inner.Dispose();
    }

    private sealed class AwaitingRunner : Behaviour
    {
        public int StartFrame;
        public List<(int Thread, int Frame)> Resumed { get; } = [];

        protected override void Start() => StartCoroutine(Run());

        /// <summary>
        /// Work runs on the spot up to its first await, so StartFrame has to be set before the
        /// call.
        /// </summary>
        private IEnumerator Run()
        {
            StartFrame = Time.FrameCount;
            var work = Work();
            yield return new WaitUntil(() => work.IsCompleted);
        }

        private async Task Work()
        {
            await Task.Yield();
            Record();
            await Task.Delay(0);
            Record();
            await Task.Delay(5);
            Record();
        }

        private void Record() => Resumed.Add((Environment.CurrentManagedThreadId, Time.FrameCount));
    }
}
