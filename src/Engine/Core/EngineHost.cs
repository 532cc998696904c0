namespace Vexa.Engine;

/// <summary>
/// Builds the engine and runs its frames. A new host replaces the engine state of the previous one
/// (scene, clock, preferences, log handlers), so each test starts clean. The window backend and the
/// headless tests drive the same <see cref="Step"/>.
/// </summary>
/// <remarks>
/// One frame, in order:
/// <list type="number">
/// <item>the clock advances and actions posted from other threads run;</item>
/// <item>early systems (input, web request time-outs; replies arrive with the posted actions of step 1);</item>
/// <item><c>Start</c> of every behaviour enabled since the last frame, including those a <c>Start</c> enables;</item>
/// <item><c>Update</c> of every started, active and enabled behaviour, in the order they started;</item>
/// <item>routines waiting for the next frame, for seconds, for a condition or for an operation;</item>
/// <item>update systems (tweens);</item>
/// <item><c>LateUpdate</c>, then late systems (layout);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destruction of the objects given to <see cref="Object.Destroy"/> whose delay is over;</item>
/// <item>end-of-frame systems (the preference store is saved when it changed); a requested quit happens here.</item>
/// </list>
/// A behaviour added during a frame is awoken and enabled at once, starts at step 3 of the next frame
/// and updates from then on.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;

    private readonly Action[][] _systems = new Action[Enum.GetValues<FramePhase>().Length][];
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private LogCallback? _logHandlers;
    private bool _quitRequested;

    public EngineHost(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Backend = options.Backend ?? new HeadlessBackend();
        Clock = new EngineClock(options.RealTimeSource, options.StartTime);
        for (var i = 0; i < _systems.Length; i++) _systems[i] = [];
        s_current = this;
        Scene = new SceneRuntime(this);
        Preferences = new PreferenceStore(Path.Combine(options.PersistentDataPath, PreferenceStore.FileName));
        WebRequests = new WebRequestRunner(this);
        Tweens = new TweenRunner(this);
        Assets = new AssetSystem(this);
    }

    /// <summary>The host whose frames are running; an error when none was created.</summary>
    public static EngineHost Current => s_current ?? throw new InvalidOperationException("No engine host is running: create an EngineHost first.");

    internal static EngineHost? CurrentOrNull => s_current;

    public EngineOptions Options { get; }

    public IEngineBackend Backend { get; }

    public EngineClock Clock { get; }

    /// <summary>Whether the window has the input focus; set by the backend through <see cref="SetFocus"/>.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Whether the application is paused; set by the backend through <see cref="SetPaused"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once the quit has been delivered; the loop that drives the host stops then.</summary>
    public bool HasQuit { get; private set; }

    internal SceneRuntime Scene { get; }

    internal PreferenceStore Preferences { get; }

    internal MainThreadQueue MainThreadQueue { get; } = new();

    internal WebRequestRunner WebRequests { get; }

    internal TweenRunner Tweens { get; }

    internal AssetSystem Assets { get; }

    /// <summary>Supplementary metadata registered with the code runtime, in registration order.</summary>
    internal List<SupplementaryMetadata> CodeMetadata { get; } = [];

    internal bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of unscaled time. Main thread.</summary>
    public void Step(float deltaSeconds)
    {
        if (HasQuit) throw new InvalidOperationException("The application has quit; no further frames run.");
        Clock.BeginFrame(deltaSeconds);
        MainThreadQueue.Drain();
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
        Preferences.SaveIfChanged();
        if (_quitRequested) DeliverQuit();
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

    /// <summary>Quits if that has not happened, aborts web requests in flight, then detaches the host from the engine's statics.</summary>
    public void Dispose()
    {
        if (!HasQuit) DeliverQuit();
        WebRequests.Dispose();
        Assets.CloseAll();
        if (s_current == this) s_current = null;
    }

    /// <summary>Adds a system callback at <paramref name="phase"/>; systems run in the order they were added.</summary>
    internal void AddSystem(FramePhase phase, Action callback)
    {
        ref var list = ref _systems[(int)phase];
        list = [.. list, callback];
    }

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
            try { system(); }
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
