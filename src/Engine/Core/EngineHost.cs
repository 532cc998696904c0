namespace Vexa.Engine;

/// <summary>
/// Builds one engine and runs its frames. The host owns everything with state: the engine's scene, clock,
/// preferences, UI, audio, rendering and assets, and through <see cref="Services"/> every framework subsystem,
/// so a new host is a clean engine and framework. The host is ambient: the flow of control that made it (and
/// the threads and tasks started from it) sees it as <see cref="Current"/>, which the static facades read.
/// The window backend and the headless tests drive the same <see cref="Step"/>.
/// </summary>
/// <remarks>
/// One frame, in order:
/// <list type="number">
/// <item>the clock advances and the work posted to the <see cref="Dispatcher"/> runs (web replies, awaited continuations);</item>
/// <item>early systems: web request time-outs, input and pointer events, audio, scene loads, the resource layer (see <see cref="FrameSystemOrder"/>);</item>
/// <item><c>Start</c> of every behaviour enabled since the last frame, including those a <c>Start</c> enables;</item>
/// <item><c>Update</c> of every started, active and enabled behaviour, in the order they started;</item>
/// <item>routines waiting for the next frame, for seconds, for a condition or for an operation;</item>
/// <item>update systems: tweens, colour fades, the framework's scheduler;</item>
/// <item><c>LateUpdate</c>, then late systems (canvas placement and layout);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destruction of the objects given to <see cref="Object.Destroy"/> whose delay is over;</item>
/// <item>end-of-frame systems, the preference store last (written when it changed); a requested quit happens here.</item>
/// </list>
/// A behaviour added during a frame is awoken and enabled at once, starts at step 3 of the next frame
/// and updates from then on. While a frame runs, the main thread's <see cref="SynchronizationContext"/>
/// posts to the dispatcher, so an <c>await</c> resumes on the main thread at the next frame's step 1.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? s_current;

    // The ambient host of each flow of control; its change callback keeps a per-thread copy so that the
    // static facades read a thread-static field instead of walking the execution context.
    private static readonly AsyncLocal<EngineHost?> s_ambient = new(static change => s_current = change.CurrentValue);

    private readonly FrameSystem[][] _systems = new FrameSystem[Enum.GetValues<FramePhase>().Length][];
    private readonly MainThreadSynchronizationContext _synchronizationContext;
    private LogCallback? _logHandlers;
    private bool _quitRequested;
    private bool _disposed;

    public EngineHost(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Backend = options.Backend ?? new HeadlessBackend();
        Clock = new EngineClock(options.RealTimeSource, options.StartTime);
        Dispatcher = new MainThreadDispatcher(Environment.CurrentManagedThreadId);
        _synchronizationContext = new MainThreadSynchronizationContext(Dispatcher);
        Services = new HostServices(this);
        for (var i = 0; i < _systems.Length; i++) _systems[i] = [];
        MakeCurrent();
        Scene = new SceneRuntime(this);
        Preferences = new PreferenceStore(Path.Combine(options.PersistentDataPath, PreferenceStore.FileName));
        WebRequests = new WebRequestRunner(this);
        UI = new UIRuntime(this);
        Audio = new AudioRuntime(this);
        Rendering = new RenderingRuntime();
        Physics = new PhysicsRuntime();
        Frame = new FrameView(this);
        Tweens = new TweenRunner(this);
        Assets = new AssetSystem(this);
        AddSystem(FramePhase.EndOfFrame, FrameSystemOrder.Preferences, "preferences", Preferences.SaveIfChanged);
    }

    /// <summary>The host of the calling flow of control; an error when it has none.</summary>
    public static EngineHost Current => s_current ?? throw new InvalidOperationException("No engine host is running: create an EngineHost first.");

    /// <summary>The host of the calling flow of control, if any.</summary>
    public static EngineHost? CurrentOrNull => s_current;

    public EngineOptions Options { get; }

    public IEngineBackend Backend { get; }

    public EngineClock Clock { get; }

    /// <summary>The framework's state, one service per subsystem, disposed with the host.</summary>
    public HostServices Services { get; }

    /// <summary>This host's main-thread queue; threads capture it once and post to it. Any thread.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>What a backend reads of this host's frame to draw it, play it and feed it its input.</summary>
    public FrameView Frame { get; }

    /// <summary>Whether the window has the input focus; set by the backend through <see cref="SetFocus"/>.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Whether the application is paused; set by the backend through <see cref="SetPaused"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once the quit has been delivered; the loop that drives the host stops then.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;

    internal SceneRuntime Scene { get; }

    internal PreferenceStore Preferences { get; }

    internal WebRequestRunner WebRequests { get; }

    /// <summary>The web requests sent on this host that have not completed yet. Main thread.</summary>
    public int WebRequestsInFlight => WebRequests.InFlightCount;

    internal UIRuntime UI { get; }

    internal AudioRuntime Audio { get; }

    internal RenderingRuntime Rendering { get; }

    internal PhysicsRuntime Physics { get; }

    internal TweenRunner Tweens { get; }

    internal AssetSystem Assets { get; }

    /// <summary>Supplementary metadata registered with the code runtime, in registration order.</summary>
    internal List<SupplementaryMetadata> CodeMetadata { get; } = [];

    internal bool IsMainThread => Dispatcher.IsMainThread;

    /// <summary>Makes this host the current one of the calling flow of control and of what it starts from now on.</summary>
    public void MakeCurrent() => s_ambient.Value = this;

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of unscaled time. Main thread.</summary>
    public void Step(float deltaSeconds)
    {
        if (HasQuit) throw new InvalidOperationException("The application has quit; no further frames run.");
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (s_current != this) MakeCurrent();
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_synchronizationContext);
        try
        {
            Clock.BeginFrame(deltaSeconds);
            Dispatcher.Drain();
            RunSystems(FramePhase.EarlyUpdate);
            Scene.RunStarts();
            Scene.RunUpdates();
            Scene.Routines.Resume(RoutineWake.Frame);
            RunSystems(FramePhase.Update);
            Scene.RunLateUpdates();
            RunSystems(FramePhase.LateUpdate);
            Scene.Routines.Resume(RoutineWake.EndOfFrame);
            Scene.RunDestroys();
            RunSystems(FramePhase.EndOfFrame);
            if (_quitRequested) DeliverQuit();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outerContext);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void RunFrames(int frames, float deltaSeconds = 1f / 60)
    {
        for (var i = 0; i < frames && !HasQuit; i++) Step(deltaSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after one; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaSeconds = 1f / 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames && !HasQuit; i++)
        {
            Step(deltaSeconds);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>The window gained or lost the focus: every live behaviour hears of it at once.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Scene.BroadcastFocus(focused);
    }

    /// <summary>The application was sent to the background or came back: every live behaviour hears of it at once.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Scene.BroadcastPause(paused);
    }

    /// <summary>Ends the application at the end of the current frame (at once when no frame is running).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Quits if that has not happened, disposes the services (the last made first), aborts web requests in flight,
    /// closes the bundles and the dispatcher, and stops being the current host of the calling flow. Safe to call twice.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (!HasQuit) DeliverQuit();
        Services.Dispose();
        WebRequests.Dispose();
        Assets.CloseAll();
        Dispatcher.Close();
        _disposed = true;
        if (s_ambient.Value == this) s_ambient.Value = null;
    }

    /// <summary>
    /// Adds <paramref name="run"/> to every frame at <paramref name="phase"/>, after the systems of lower
    /// <paramref name="order"/> and those of equal order added before it (see <see cref="FrameSystemOrder"/>).
    /// A system that throws is logged and the frame goes on. Main thread.
    /// </summary>
    public void AddSystem(FramePhase phase, int order, string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(run);
        ref var list = ref _systems[(int)phase];
        var at = list.Length;
        while (at > 0 && list[at - 1].Order > order) at--;
        list = [.. list.AsSpan(0, at), new FrameSystem(name, phase, order, run), .. list.AsSpan(at)];
    }

    /// <summary>The systems of <paramref name="phase"/> in the order they run.</summary>
    public IReadOnlyList<FrameSystem> SystemsOf(FramePhase phase) => _systems[(int)phase];

    internal void AddLogHandler(LogCallback? handler) => _logHandlers += handler;

    internal void RemoveLogHandler(LogCallback? handler) => _logHandlers -= handler;

    internal void RaiseLog(string condition, string stackTrace, LogType type)
    {
        var handlers = _logHandlers;
        if (handlers == null) return;
        foreach (LogCallback handler in handlers.GetInvocationList())
        {
            // A failing handler must not silence the others, nor log again into itself.
            try { handler(condition, stackTrace, type); }
            catch (Exception e) { Console.Error.WriteLine("Log handler failed: " + e); }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        foreach (var system in _systems[(int)phase])
        {
            try { system.Run(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    private void DeliverQuit()
    {
        HasQuit = true;
        Scene.BroadcastQuit();
        Preferences.SaveIfChanged();
    }
}
