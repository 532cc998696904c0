using System.Collections;

namespace Vexa.Engine;

/// <summary>The routines of one host, resumed in the order they were started.</summary>
internal sealed class RoutineRunner(EngineClock clock)
{
    private readonly List<Coroutine> _routines = [];
    private int _finished;
    private int _endOfFrameFrame = -1;

    public int Count => _routines.Count - _finished;

    /// <summary>Starts <paramref name="routine"/> and runs it up to its first wait before returning.</summary>
    public Coroutine Start(IEnumerator routine, Behaviour? owner)
    {
        var coroutine = new Coroutine(this, routine, owner);
        _routines.Add(coroutine);
        coroutine.Advance(clock, _endOfFrameFrame == clock.FrameCount);
        return coroutine;
    }

    public void Resume(RoutineWake wake)
    {
        var endOfFramePassed = wake == RoutineWake.EndOfFrame;
        if (endOfFramePassed) _endOfFrameFrame = clock.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.IsDue(wake, clock)) r.Advance(clock, endOfFramePassed);
        }
        if (_finished > 0) RemoveFinished();
    }

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    internal void NoteFinished() => _finished++;

    private void RemoveFinished()
    {
        _routines.RemoveAll(static r => !r.IsRunning);
        _finished = 0;
    }
}
