namespace Vexa.Engine;

/// <summary>
/// An animation of one value over time, or a <see cref="Sequence"/> of them, made through <see cref="Tweens"/>.
/// It advances once per frame with the host's clock (game time unless <see cref="SetUnscaled"/>), after the
/// routines of the frame; a routine can wait for it by yielding it. Main thread.
/// </summary>
/// <remarks>
/// Life of a tween: waiting for its delay, then started (the start value is read and <see cref="OnStart"/> runs),
/// then playing, then complete (the end value is set exactly and <see cref="OnComplete"/> runs) or killed.
/// A tween whose target was destroyed ends quietly, without callbacks. Settings that shape the timeline
/// (delay, relative, unscaled) are made before the tween starts or joins a sequence.
/// </remarks>
public abstract class Tween : IWaitable
{
    private readonly double _createdGameTime;
    private readonly double _createdUnscaledTime;
    private Action? _onStart;
    private Action? _onComplete;
    private bool _killed;

    private protected Tween(object? target, float duration, Ease ease)
    {
        if (duration < 0 || float.IsNaN(duration) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
        Runner = EngineHost.Current.Tweens;
        Target = target;
        Duration = duration;
        Ease = ease;
        _createdGameTime = Runner.Clock.Time;
        _createdUnscaledTime = Runner.Clock.UnscaledTime;
        Runner.Add(this);
    }

    /// <summary>What the tween animates (a transform, a coloured graphic); null for a sequence.</summary>
    public object? Target { get; }

    /// <summary>Seconds from start to completion, the delay not included.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds between creation (or, in a sequence, its place there) and start.</summary>
    public float Delay { get; private set; }

    /// <summary>The curve of the progress; <see cref="Tweens.DefaultEase"/> for property tweens, linear for sequences.</summary>
    public Ease Ease { get; private set; }

    /// <summary>Whether the tween runs on unscaled time, unaffected by the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Whether the end value is an offset from the value at start rather than an absolute value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the end value has been reached.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True until the tween completes, is killed or ends because its target was destroyed.</summary>
    public bool IsActive => !_killed && !IsComplete;

    bool IWaitable.KeepWaiting => IsActive;

    internal TweenRunner Runner { get; }

    /// <summary>The sequence that owns this tween; null for a tween that runs by itself.</summary>
    internal Sequence? Parent { get; private set; }

    /// <summary>Sets the easing; it may change while the tween plays.</summary>
    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Undefined easing.");
        Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the tween starts and reads its start value.</summary>
    public Tween SetDelay(float seconds)
    {
        RequireUnplaced();
        if (seconds < 0 || float.IsNaN(seconds) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        Delay = seconds;
        return this;
    }

    /// <summary>Makes the end value an offset from the value at start: a move by, a scale by, a rotation followed by, an alpha change by.</summary>
    public Tween SetRelative(bool relative = true)
    {
        RequireUnplaced();
        if (this is Sequence) throw new InvalidOperationException("A sequence has no value of its own to be relative to.");
        IsRelative = relative;
        return this;
    }

    /// <summary>Runs the tween on unscaled time. Ignored inside a sequence, whose own time drives its members.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        RequireUnplaced();
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Sets the action run once when the tween starts (after its delay), replacing an earlier one.</summary>
    public Tween OnStart(Action? callback)
    {
        _onStart = callback;
        return this;
    }

    /// <summary>Sets the action run once when the tween completes, replacing an earlier one. Not run when it is killed without completing.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>
    /// Stops the tween: where it stands, or, with <paramref name="complete"/>, at its end value with its pending
    /// callbacks run. No effect once it has ended. A tween inside a sequence is killed through the sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Parent != null) throw new InvalidOperationException("This tween belongs to a sequence; kill the sequence instead.");
        if (!IsActive) return;
        if (complete) Finish();
        End();
    }

    /// <summary>Advances a tween that runs by itself to the host clock's current time.</summary>
    internal void Advance()
    {
        var clock = Runner.Clock;
        Goto(IsUnscaled ? clock.UnscaledTime - _createdUnscaledTime : clock.Time - _createdGameTime);
    }

    /// <summary>Moves the tween to <paramref name="time"/> seconds after its creation or its place in a sequence, delay included.</summary>
    internal void Goto(double time)
    {
        if (!IsActive) return;
        if (!IsStarted)
        {
            if (time < Delay) return;
            Start();
            if (!IsActive) return;
        }
        var elapsed = time - Delay;
        if (elapsed >= Duration) Finish();
        else Evaluate(elapsed);
    }

    /// <summary>Jumps to the end: starts the tween if needed, sets the end values and completes it.</summary>
    internal void Finish()
    {
        if (!IsActive) return;
        if (!IsStarted)
        {
            Start();
            if (!IsActive) return;
        }
        EvaluateEnd();
        if (!IsActive) return;
        IsComplete = true;
        Runner.NoteEnded();
        Run(_onComplete);
    }

    /// <summary>Ends the tween without callbacks, as when its target was destroyed.</summary>
    internal void End()
    {
        if (_killed) return;
        _killed = true;
        Runner.NoteEnded();
    }

    internal void PlaceIn(Sequence sequence)
    {
        if (Parent != null) throw new InvalidOperationException("This tween already belongs to a sequence.");
        if (IsStarted || !IsActive) throw new InvalidOperationException("Only a tween that has not started joins a sequence.");
        if (Runner != sequence.Runner) throw new InvalidOperationException("The tween and the sequence belong to different hosts.");
        for (var s = sequence; s != null; s = s.Parent)
        {
            if (s == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        }
        Parent = sequence;
        Runner.NoteEnded();
    }

    /// <summary>Whether every target the tween still has to animate is alive.</summary>
    internal abstract bool IsTargetAlive { get; }

    /// <summary>Whether the tween animates <paramref name="target"/> now or later.</summary>
    internal abstract bool Involves(object target);

    /// <summary>Reads the start values.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the values <paramref name="elapsed"/> seconds after the start, before the end (so <see cref="Duration"/> is positive).</summary>
    private protected abstract void Evaluate(double elapsed);

    /// <summary>Progress through the duration after <paramref name="elapsed"/> seconds, eased.</summary>
    private protected float Eased(double elapsed) => Easing.Evaluate(Ease, (float)(elapsed / Duration));

    /// <summary>Sets the end values exactly.</summary>
    private protected abstract void EvaluateEnd();

    private protected void RequireUnplaced()
    {
        if (IsStarted || Parent != null) throw new InvalidOperationException("Delay, relative and unscaled are set before the tween starts or joins a sequence.");
    }

    private protected static void Run(Action? callback)
    {
        if (callback == null) return;
        // A failing callback must not stop the other tweens of the frame.
        try { callback(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private void Start()
    {
        IsStarted = true;
        Begin();
        Run(_onStart);
    }
}
