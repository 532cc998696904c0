using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>
/// Tells code that polls it every frame whether a whole second, whole seconds or any span has passed since its
/// last tick. Mode 1 counts game time; any other mode counts real time since start. Main thread.
/// </summary>
public sealed class VXTimer
{
    private const int GameTimeMode = 1;

    private readonly int _mode;
    private double _lastTime = -1;

    public VXTimer(int mode)
    {
        _mode = mode;
    }

    /// <summary>Whole seconds counted by the last successful <see cref="Second"/>; 0 after any other call.</summary>
    public int DeltaTime { get; private set; }

    private double Now => _mode == GameTimeMode ? Time.GameTime : Time.RealtimeSinceStartup;

    /// <summary><see cref="Second"/>(1).</summary>
    public bool PerSecond() => Second(1);

    /// <summary>
    /// True when at least <paramref name="sec"/> seconds passed since the last tick; the tick then advances by
    /// the whole seconds elapsed (kept in <see cref="DeltaTime"/>), so the fraction carries over. The first call
    /// after construction or <see cref="Clear"/> only marks the start and is false.
    /// </summary>
    public bool Second(int sec)
    {
        DeltaTime = 0;
        var now = Now;
        if (_lastTime < 0)
        {
            _lastTime = now;
            return false;
        }
        if (now - _lastTime < sec) return false;
        var whole = (int)Math.Floor(now - _lastTime);
        DeltaTime = whole;
        _lastTime += whole;
        return true;
    }

    /// <summary>
    /// True when at least <paramref name="sec"/> seconds passed since the last tick, which then advances by
    /// <paramref name="sec"/>. The first call only marks the start and is false.
    /// </summary>
    public bool AnyTime(float sec)
    {
        var now = Now;
        if (_lastTime < 0)
        {
            _lastTime = now;
            return false;
        }
        if (now - _lastTime < sec) return false;
        _lastTime += sec;
        return true;
    }

    /// <summary>Back to not started.</summary>
    public void Clear()
    {
        _lastTime = -1;
        DeltaTime = 0;
    }
}
