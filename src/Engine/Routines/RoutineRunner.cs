using System.Collections;

namespace Vexa.Engine;

/// <summary>The routines of one host, resumed in the order they were started.</summary>
internal sealed class RoutineRunner(EngineClock clock)
{
    private readonly List<Coroutine> _routines = [];
    private int _finished;
    private int _endOfFrameFrame = -1;

    public int Count => _routines.Count - _finished;

    /// <summary>Running routines that wait for the end of a frame; the end-of-frame pass is skipped when there are none.</summary>
    internal int EndOfFrameWaiters { get; set; }

    /// <summary>Starts <paramref name="routine"/> and runs it up to its first wait before returning.</summary>
    public Coroutine Start(IEnumerator routine, Behaviour? owner)
    {
        var coroutine = new Coroutine(this, routine, owner);
        _routines.Add(coroutine);
        try
        {
            coroutine.Advance(clock, _endOfFrameFrame == clock.FrameCount);
        }
        catch (Exception e)
        {
            Fail(coroutine, e);
        }
        return coroutine;
    }

    public void Resume(RoutineWake wake)
    {
        if (wake == RoutineWake.EndOfFrame)
        {
            _endOfFrameFrame = clock.FrameCount;
            if (EndOfFrameWaiters == 0) return;
        }
        // Routines started while resuming are appended and wait for their own first resume.
        var count = _routines.Count;
        var next = 0;
        while (next < count)
        {
            try
            {
                ResumeFrom(ref next, count, wake);
            }
            catch (Exception e)
            {
                Fail(_routines[next], e);
                next++;
            }
        }
        if (_finished > 0) RemoveFinished();
    }

    // Kept apart from the try block so that the loop runs in registers; next tells the caller which routine failed.
    private void ResumeFrom(ref int next, int count, RoutineWake wake)
    {
        var frame = clock.FrameCount;
        var endOfFramePassed = wake == RoutineWake.EndOfFrame;
        for (var i = next; i < count; i++)
        {
            next = i;
            var r = _routines[i];
            if (r.WakeFrame <= frame && r.IsRunning && r.IsDue(wake, clock)) r.Advance(clock, endOfFramePassed);
        }
        next = count;
    }

    private static void Fail(Coroutine routine, Exception e)
    {
        EngineLog.LogException(e);
        routine.Stop();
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
