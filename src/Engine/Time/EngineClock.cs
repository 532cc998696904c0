namespace Vexa.Engine;

/// <summary>
/// The one source of time for the engine: game time (scaled), unscaled time, real time since start,
/// frame duration and frame count. The host advances it once per frame; nothing in the engine reads
/// the wall clock directly, so headless hosts step it by exact amounts.
/// </summary>
public sealed class EngineClock
{
    private readonly Func<double>? _realTime;
    private double _steppedRealTime;
    private float _timeScale = 1f;

    /// <param name="realTime">Seconds of real time since start; null steps real time with each frame.</param>
    /// <param name="startTime">The game and unscaled time the clock starts at.</param>
    public EngineClock(Func<double>? realTime = null, double startTime = 0)
    {
        _realTime = realTime;
        Time = startTime;
        UnscaledTime = startTime;
    }

    /// <summary>Game time in seconds at the start of this frame; advances by <see cref="DeltaTime"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the last frame in game time (unscaled duration times <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Time in seconds at the start of this frame, not affected by <see cref="TimeScale"/>.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Duration of the last frame, not affected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of real time since the engine started; in a stepped clock, the sum of frame durations and explicit advances.</summary>
    public double RealtimeSinceStartup => _realTime?.Invoke() ?? _steppedRealTime;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor from real frame duration to game time; 0 pauses game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    /// <summary>The fixed simulation step in seconds, a setting the backend and physics-like code read.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames per second the window loop aims for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the window loop waits for vertical sync.</summary>
    public bool VSync { get; set; }

    /// <summary>Advances real time alone, as when the application was suspended between frames.</summary>
    public void AdvanceRealTime(double seconds)
    {
        if (_realTime != null) throw new InvalidOperationException("This clock reads real time from its source; it cannot be advanced by hand.");
        _steppedRealTime += seconds;
    }

    /// <summary>Begins a frame that lasted <paramref name="unscaledDelta"/> seconds.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "A frame cannot last a negative time.");
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        if (_realTime == null) _steppedRealTime += unscaledDelta;
    }
}
