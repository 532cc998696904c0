/*
 * Records callback order by letting small nested behaviours append lines such as "a.Update" to one
 * static list, which the tests compare with the expected sequence. The list is static because
 * AddComponent creates the behaviours itself, leaving no place to hand them a recorder. A typical
 * test builds objects, advances the headless host one frame per Step, and then compares the list,
 * sometimes clearing it first so that just the later frames count. Callbacks that run outside a
 * frame, such as Awake on adding, show up in the list before any Step.
 */
namespace Vexa.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _t = new();
    private static readonly List<string> s_log = [];

    /// <summary>
    /// xUnit builds a new instance for each test and runs the tests of one class one after another,
    /// so emptying the static list here keeps the tests apart.
    /// </summary>
    public LifecycleTests() => s_log.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // No frame has run yet: Awake and OnEnable happen inside AddComponent, while Start waits
        // for the first step.
        Assert.Equal(["a.Awake", "a.OnEnable"], s_log);

        _t.Step();
        _t.Step();
        go.SetActive(false);
        go.SetActive(true);
        // Destroy only schedules the removal. The object stays alive through the next step, which
        // still gives it Update and LateUpdate before OnDisable and OnDestroy.
        Object.Destroy(go);
        Assert.True(go.IsAlive);
        _t.Step();

        // Switching the object off and on between frames adds an OnDisable and OnEnable pair but
        // no second Start, because Start runs once per behaviour.
        Assert.Equal(
            ["a.Awake", "a.OnEnable",
             "a.Start", "a.Update", "a.LateUpdate",
             "a.Update", "a.LateUpdate",
             "a.OnDisable", "a.OnEnable",
             "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            s_log);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var go = new GameObject("host");
        var spawner = go.AddComponent<Spawner>();
        _t.Step();
        // Raised after a first frame, so the spawner is already updating and creates the child in
        // the middle of the second one. The child awakes at once but gets no Start, Update or
        // LateUpdate until the third.
        spawner.Spawn = true;
        _t.Step();
        Assert.Equal(["child.Awake", "child.OnEnable"], s_log.Where(l => l.StartsWith("child")));
        _t.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], s_log.Where(l => l.StartsWith("child")));
    }

    [Fact]
    public void A_behaviour_destroyed_during_update_still_finishes_the_frame_but_destroy_immediate_stops_it_at_once()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        _t.Step();
        // Drops the creation and first-frame lines, so the comparison below covers the single
        // frame in which the destruction happens.
        s_log.Clear();

        // The killer was added last and updates after a and b, which is why both Update lines come
        // first. b is then disabled and destroyed inside the killer's Update and loses its
        // LateUpdate.
        killer.Deferred = a;
        killer.Immediate = b;
        _t.Step();

        // a was destroyed with Destroy: it still late-updates, then goes at the end of the frame.
        Assert.Equal(["a.Update", "b.Update", "b.OnDisable", "b.OnDestroy", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], s_log);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void Objects_created_inside_awake_are_awoken_during_it_and_start_in_the_order_they_were_enabled()
    {
        new GameObject("root").AddComponent<CreatesInAwake>();
        // The inner object finishes Awake and OnEnable while root is still inside its own Awake,
        // so it is enabled first and also starts first in the next frame.
        Assert.Equal(["root.Awake", "made.Awake", "made.OnEnable", "root.OnEnable"], s_log);
        _t.Step();
        Assert.Equal(["made.Start", "root.Start"], s_log.Skip(4).Where(l => l.EndsWith("Start")));
    }

    [Fact]
    public void Behaviours_on_inactive_objects_wait_for_activation_to_awake()
    {
        var parent = new GameObject("parent");
        // The parent is switched off before the child is attached, so the child is inactive in the
        // hierarchy when its behaviour is added, although its own active flag was never cleared.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        _t.Step();
        Assert.Empty(s_log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        _t.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], s_log);
    }

    [Fact]
    public void A_disabled_behaviour_neither_starts_nor_updates_until_enabled()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        // Awake and OnEnable have already run by now. Disabling before the first frame holds Start
        // back until the frame after enabling.
        r.Enabled = false;
        _t.Step();
        r.Enabled = true;
        _t.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], s_log);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        EngineLog.MessageReceived += (c, _, type) => { if (type == LogType.Exception) errors.Add(c); };
        new GameObject("bad").AddComponent<Thrower>();
        // Created after the throwing object, so this one would miss its Update if the exception
        // escaped the update loop.
        new GameObject("good").AddComponent<Recorder>();
        _t.Step();
        Assert.Contains("good.Update", s_log);
        Assert.Equal(["InvalidOperationException: boom"], errors);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_every_live_behaviour()
    {
        new GameObject("a").AddComponent<Recorder>();
        var inactive = new GameObject("b");
        inactive.AddComponent<Recorder>();
        // Switched off only after it awoke: a behaviour that is awake but inactive must still hear
        // about pause, focus and quit.
        inactive.SetActive(false);
        s_log.Clear();

        _t.Host.SetPaused(true);
        _t.Host.SetFocus(false);
        Application.Quit();
        _t.Step();

        // The first four entries and the suffix filter are compared instead of the whole list,
        // because the active object also logs its ordinary frame callbacks during the step.
        Assert.Equal(["a.Pause:True", "b.Pause:True", "a.Focus:False", "b.Focus:False"], s_log.Take(4));
        Assert.Equal(["a.Quit", "b.Quit"], s_log.Where(l => l.EndsWith("Quit")));
        Assert.True(_t.Host.HasQuit);
    }

    [Fact]
    public void Send_message_calls_methods_by_name_with_or_without_an_argument()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Receiver>();
        var errors = new List<string>();
        EngineLog.MessageReceived += (c, _, type) => { if (type == LogType.Error) errors.Add(c); };

        go.SendMessage("OnAnswer", "{\"code\":0}");
        go.SendMessage("Ping");
        // A name without a matching method is reported as an error in the log; it does not throw
        // to the caller.
        go.SendMessage("Missing", 1);

        Assert.Equal(["OnAnswer:{\"code\":0}", "Ping"], r.Calls);
        Assert.Equal(["SendMessage Missing has no receiver on a."], errors);
    }

    private class Recorder : Behaviour
    {
        private void Log(string what) => s_log.Add(Name + "." + what);
        protected override void Awake() => Log("Awake");
        protected override void OnEnable() => Log("OnEnable");
        protected override void Start() => Log("Start");
        protected override void Update() => Log("Update");
        protected override void LateUpdate() => Log("LateUpdate");
        protected override void OnDisable() => Log("OnDisable");
        protected override void OnDestroy() => Log("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Log("Pause:" + paused);
        protected override void OnApplicationFocus(bool focused) => Log("Focus:" + focused);
        protected override void OnApplicationQuit() => Log("Quit");
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawn;

        protected override void Update()
        {
            // Works once per request: the flag is cleared before the child is made, so later
            // frames create nothing more.
            if (!Spawn) return;
            Spawn = false;
            new GameObject("child").AddComponent<Recorder>();
        }
    }

    private sealed class Killer : Behaviour
    {
        public Behaviour? Deferred;
        public Behaviour? Immediate;

        protected override void Update()
        {
            // Both fields are null in frames without a request, and the calls are then made with
            // null. Clearing them afterwards keeps the next frame from destroying the same
            // behaviours again.
            Destroy(Deferred);
            DestroyImmediate(Immediate);
            Deferred = Immediate = null;
        }
    }

    private sealed class CreatesInAwake : Recorder
    {
        protected override void Awake()
        {
            // Logging comes first so that root.Awake precedes the lines of the object made below.
            base.Awake();
            new GameObject("made").AddComponent<Recorder>();
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// Private on purpose of the check: SendMessage has to find it by name, whatever its
        /// visibility.
        /// </summary>
        private void OnAnswer(string json) => Calls.Add("OnAnswer:" + json);

        private void Ping() => Calls.Add("Ping");
    }
}
