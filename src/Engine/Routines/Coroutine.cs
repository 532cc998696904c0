using System.Collections;

namespace Vexa.Engine;

/// <summary>
/// A running routine: an iterator resumed once per frame at the place its last yield asks for.
/// Yield <c>null</c> (or any other value) for the next frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, an <see cref="IWaitable"/>
/// (conditions, web requests, loads), another <see cref="Coroutine"/> to wait for its end, or an
/// <see cref="IEnumerator"/> to run it inline (the caller continues in the step where it ends).
/// </summary>
public sealed class Coroutine
{
    private readonly RoutineRunner _runner;
    private IEnumerator _top;
    private Stack<IEnumerator>? _callers;
    private WaitKind _wait;
    private double _deadline;
    private IWaitable? _waitable;
    private Coroutine? _awaited;

    internal Coroutine(RoutineRunner runner, IEnumerator routine, Behaviour? owner)
    {
        _runner = runner;
        _top = routine;
        Owner = owner;
    }

    private enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Waitable,
        Routine,
    }

    /// <summary>The behaviour that started it, whose deactivation or destruction stops it; null for engine routines.</summary>
    public Behaviour? Owner { get; }

    /// <summary>False once the routine has finished, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The first frame in which the routine may resume.</summary>
    internal int WakeFrame { get; private set; }

    /// <summary>Stops the routine; it is not resumed again. Safe to call twice.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (_wait == WaitKind.EndOfFrame) _runner.EndOfFrameWaiters--;
        _runner.NoteFinished();
    }

    internal bool IsDue(RoutineWake wake, EngineClock clock)
    {
        return _wait switch
        {
            WaitKind.EndOfFrame => wake == RoutineWake.EndOfFrame,
            _ when wake != RoutineWake.Frame => false,
            WaitKind.NextFrame => true,
            WaitKind.GameTime => clock.Time >= _deadline,
            WaitKind.RealTime => clock.RealtimeSinceStartup >= _deadline,
            WaitKind.Waitable => !_waitable!.KeepWaiting,
            WaitKind.Routine => !_awaited!.IsRunning,
            _ => true,
        };
    }

    /// <summary>Runs the routine to its next yield (or its end) and records what it waits for; the runner handles what it throws.</summary>
    internal void Advance(EngineClock clock, bool endOfFramePassed)
    {
        if (_wait == WaitKind.EndOfFrame) _runner.EndOfFrameWaiters--;
        _wait = WaitKind.NextFrame;
        _waitable = null;
        _awaited = null;
        while (IsRunning)
        {
            if (!_top.MoveNext())
            {
                if (_callers is { Count: > 0 })
                {
                    _top = _callers.Pop();
                    continue;
                }
                Stop();
                return;
            }

            var yielded = _top.Current;
            if (yielded == null)
            {
                WakeFrame = clock.FrameCount + 1;
                return;
            }
            if (yielded is IEnumerator inner)
            {
                (_callers ??= new Stack<IEnumerator>()).Push(_top);
                _top = inner;
                continue;
            }
            Await(yielded, clock, endOfFramePassed);
            return;
        }
    }

    private void Await(object? yielded, EngineClock clock, bool endOfFramePassed)
    {
        WakeFrame = clock.FrameCount + 1;
        switch (yielded)
        {
            case WaitForSeconds s:
                _wait = WaitKind.GameTime;
                _deadline = clock.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                _wait = WaitKind.RealTime;
                _deadline = clock.RealtimeSinceStartup + s.Seconds;
                break;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                _runner.EndOfFrameWaiters++;
                if (!endOfFramePassed) WakeFrame = clock.FrameCount;
                break;
            case IWaitable w:
                _wait = WaitKind.Waitable;
                _waitable = w;
                break;
            case Coroutine c when c != this:
                _wait = WaitKind.Routine;
                _awaited = c;
                break;
            default:
                _wait = WaitKind.NextFrame;
                break;
        }
    }
}
