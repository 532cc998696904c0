/*
 * Tests WindowLoop.Run with a fake window and a clock that the tests control. FakeSurface holds
 * the time, which both the loop and the host read; it advances only when a test's OnPresent
 * callback adds to it or the loop waits. Recorder, a behaviour in the host, notes the time steps
 * and events that reach game code. A test sets callbacks on either one, runs the loop to a frame
 * limit or a quit, and compares what was recorded.
 */
namespace Vexa.Engine.Raylib.Tests;

[Collection("Engine")]
public sealed class WindowLoopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-loop-").FullName;
    private readonly FakeSurface _surface = new();
    private readonly EngineHost _host;
    private readonly Recorder _recorder;

    public WindowLoopTests()
    {
        _host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir, RealTimeSource = () => _surface.Now });
        _recorder = new GameObject("Recorder").AddComponent<Recorder>();
    }

    [Fact]
    public void Closing_the_window_runs_one_last_frame_that_delivers_the_quit()
    {
        // The request appears after the third frame is presented, so the loop runs a fourth, in
        // which the quit is delivered.
        _surface.OnPresent = frame => _surface.CloseRequested = frame == 3;

        // A limit of 0 does not stop the loop, so only the close request can end it.
        var frames = new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 0);

        Assert.Equal(4, frames);
        Assert.True(_host.HasQuit);
        Assert.Equal(["quit"], _recorder.Events);
    }

    [Fact]
    public void Application_quit_from_the_game_ends_the_loop_after_that_frame()
    {
        _recorder.QuitAtFrame = 2;

        var frames = new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 10);

        // Fewer than the limit of 10, so the quit ended the loop, and the frame that asked for it
        // was still presented.
        Assert.Equal(2, frames);
        Assert.Equal(2, _surface.Presented);
    }

    [Fact]
    public void Minimising_and_focus_reach_behaviours_once_per_change()
    {
        _surface.OnPresent = frame =>
        {
            // Set after frame 2 is presented, kept through frame 3 and undone after frame 4, so
            // the loop finds the window minimised for two frames but must report it once.
            _surface.IsMinimised = frame is 2 or 3;
            _surface.IsFocused = frame is not (2 or 3);
        };

        new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 5);

        Assert.Equal(["pause True", "focus False", "pause False", "focus True"], _recorder.Events);
        Assert.False(_host.HasQuit);
    }

    [Fact]
    public void Each_frame_steps_by_the_real_time_since_the_previous_one_cut_to_the_longest_step()
    {
        // The time added after one frame is the step of the next. The first frame therefore steps
        // by 0, and the final 0.5 never becomes a step.
        double[] frameDurations = [0.016, 0.05, 5.0, 0.02, 0.5];
        _surface.OnPresent = frame => _surface.Now += frameDurations[frame - 1];

        new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 5);

        // The 5 s gap is cut to MaxDeltaTime, and the frame after it is back to its true 0.02 s.
        Assert.Equal([0f, 0.016f, 0.05f, RaylibWindow.MaxDeltaTime, 0.02f], _recorder.Deltas, (x, y) => MathF.Abs(x - y) < 1e-5f);
        // The start at 100 plus all five durations: 0.016 + 0.05 + 5 + 0.02 + 0.5 = 5.586.
        Assert.Equal(105.586, _host.Clock.RealtimeSinceStartup, 6); // real time is the source's, uncut
    }

    [Fact]
    public void Vertical_sync_follows_the_clock_whenever_the_game_changes_it()
    {
        _recorder.OnUpdate = frame =>
        {
            if (frame == 2) _host.Clock.VSync = true;
            if (frame == 4) _host.Clock.VSync = false;
        };

        new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 6);

        // The first frame applies the default; a change takes effect from the next frame.
        Assert.Equal([false, true, false], _surface.VSync);
    }

    [Fact]
    public void A_target_frame_rate_is_kept_by_waiting_in_short_polls_and_a_frame_that_overruns_starts_the_schedule_again()
    {
        // Frames of 5 ms of work, one of 30 ms (longer than a frame at 60 per second).
        double[] work = [0.005, 0.005, 0.030, 0.005, 0.005];
        // Stands for the work of a frame: the clock jumps ahead when the frame is presented.
        _surface.OnPresent = frame => _surface.Now += work[frame - 1];
        var starts = new List<double>();
        // Input is fed after any wait and before the step, so these times mark where each frame
        // begins.
        _surface.OnFeedInput = () => starts.Add(_surface.Now);
        _host.Clock.TargetFrameRate = 60;

        new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 5);

        const double Frame = 1.0 / 60;
        // Frame 3 starts on schedule but takes 30 ms, more than the 16.7 ms of a frame, so frame 4
        // starts as soon as it ends. Frame 5 follows one full frame after that, with no hurry to
        // catch up with the old schedule.
        Assert.Equal([100, 100 + Frame, 100 + 2 * Frame, 100 + 2 * Frame + 0.030, 100 + 3 * Frame + 0.030], starts, (x, y) => Math.Abs(x - y) < 1e-9);
        // No wait ever lets more than the poll interval pass without a poll, and the overrun frame waits not at all.
        Assert.All(_surface.Waits, w => Assert.InRange(w, 0, WindowLoop.PollInterval));
        // Frames 1, 2 and 4 are each followed by a wait of about 11.7 ms, cut into polls and
        // rounded up. Frame 3 overran, and after frame 5 the limit ends the loop.
        Assert.Equal(3 * (int)Math.Ceiling((Frame - 0.005) / WindowLoop.PollInterval), _surface.Waits.Count);
    }

    [Fact]
    public void Without_a_target_frame_rate_frames_follow_each_other_without_waiting()
    {
        new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 4);

        Assert.Empty(_surface.Waits);
    }

    [Fact]
    public void Input_fed_before_a_step_is_what_that_frame_reads()
    {
        var fed = 0;
        // The count rises before it is used, so the frames get x = 10, 20 and 30, and a frame
        // reading old input would be off by 10.
        _surface.OnFeedInput = () => Input.Feed.MovePointer(new System.Numerics.Vector2(++fed * 10, 5));
        var seen = new List<System.Numerics.Vector2>();
        _recorder.OnUpdate = _ => seen.Add(Input.MousePosition);

        new WindowLoop(_surface, () => _surface.Now).Run(_host, frameLimit: 3);

        Assert.Equal([new(10, 5), new(20, 5), new(30, 5)], seen);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class FakeSurface : IWindowSurface
    {
        public double Now { get; set; } = 100;
        public bool CloseRequested { get; set; }
        public bool IsMinimised { get; set; }
        public bool IsFocused { get; set; } = true;
        public int Presented { get; private set; }
        public Action<int>? OnPresent { get; set; }
        /// <summary>
        /// One entry for each call, so a loop that applied the setting every frame would fill it
        /// with repeats.
        /// </summary>
        public List<bool> VSync { get; } = [];
        public List<double> Waits { get; } = [];

        public Action? OnFeedInput { get; set; }

        public void FeedInput(EngineHost host) => OnFeedInput?.Invoke();

        public void ApplyVSync(bool vSync) => VSync.Add(vSync);

        public void WaitAndPoll(double seconds)
        {
            Waits.Add(seconds);
            // Moves the clock instead of sleeping; if the time stood still, the loop would never
            // see its wait end.
            Now += seconds;
        }

        public void Present(EngineHost host)
        {
            // Counted before the callback, so frame numbers passed to OnPresent start at 1.
            Presented++;
            OnPresent?.Invoke(Presented);
        }
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Events { get; } = [];
        public List<float> Deltas { get; } = [];
        /// <summary>
        /// The default 0 means never, because the frame count is already 1 in the first update.
        /// </summary>
        public int QuitAtFrame { get; set; }
        public Action<int>? OnUpdate { get; set; }

        protected override void Update()
        {
            // The unscaled step, so a time scale cannot alter what the loop passed on.
            Deltas.Add(Time.UnscaledDeltaTime);
            OnUpdate?.Invoke(Time.FrameCount);
            if (Time.FrameCount == QuitAtFrame) Application.Quit();
        }

        protected override void OnApplicationPause(bool paused) => Events.Add("pause " + paused);

        protected override void OnApplicationFocus(bool focused) => Events.Add("focus " + focused);

        protected override void OnApplicationQuit() => Events.Add("quit");
    }
}
