using System.Collections;
using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>
/// One named repeating schedule of a <see cref="Scheduler"/>: after <see cref="startInterval"/> seconds of game
/// time (and one frame) it calls <see cref="updateCallback"/> <see cref="runCount"/> times (without end when 0 or
/// less), <see cref="timeInterval"/> seconds (and one frame) apart, then stops and calls <see cref="endCallback"/>
/// once. Main thread.
/// </summary>
public sealed class SchedulerData
{
    private readonly Scheduler _owner;
    private readonly string _schedulerDataKey;

    // Waits are kept and reused: a schedule allocates nothing per call once running.
    private WaitForSeconds? _startWait;
    private WaitForSeconds? _intervalWait;

    /// <summary>Delay before the first call, in seconds of game time.</summary>
    public float startInterval;

    /// <summary>Number of calls; 0 or less means without end.</summary>
    public int runCount;

    /// <summary>Wait after each call, in seconds of game time.</summary>
    public float timeInterval;

    /// <summary>The repeated call; may be empty.</summary>
    public SchedulerCallback? updateCallback;

    /// <summary>Called once when the schedule stops; may be empty.</summary>
    public SchedulerCallback? endCallback;

    /// <summary>Paused schedules neither call nor count.</summary>
    public bool isPause;

    /// <summary>The step routine that runs the schedule; set by <see cref="Scheduler.CreateScheduler"/>.</summary>
    public Coroutine? handle;

    internal SchedulerData(Scheduler owner, string key, float startInterval, int runCount, float timeInterval, SchedulerCallback? updateCallback, SchedulerCallback? endCallback)
    {
        _owner = owner;
        _schedulerDataKey = key;
        this.startInterval = startInterval;
        this.runCount = runCount;
        this.timeInterval = timeInterval;
        this.updateCallback = updateCallback;
        this.endCallback = endCallback;
    }

    /// <summary>The schedule's name, under which <see cref="Scheduler.Stop"/> finds it.</summary>
    public string GetSchedulerDataKey() => _schedulerDataKey;

    public SchedulerCallback? GetEndCallBack() => endCallback;

    /// <summary>Empties the end callback, so that stopping the schedule calls nothing.</summary>
    public void ClearEndCallBack() => endCallback = null;

    /// <summary>Pauses the schedule: it keeps running but neither calls nor counts.</summary>
    public void PauseScheduler() => isPause = true;

    /// <summary>Resumes a paused schedule and calls the update callback once at once, without counting that call.</summary>
    public void ContinueScheduler()
    {
        isPause = false;
        UpdateCallback();
    }

    /// <summary>Calls the update callback once at once, without counting the call.</summary>
    public void UpdateCallback() => updateCallback?.Invoke();

    /// <summary>The step routine of the schedule named <paramref name="name"/>; <see cref="Scheduler.CreateScheduler"/> starts it.</summary>
    public IEnumerator RunFunction(string name)
    {
        yield return Wait(ref _startWait, startInterval);
        yield return null;
        var count = 0;
        while (true)
        {
            if (runCount > 0 && count >= runCount)
            {
                _owner.StopRunning(name, this);
                yield break;
            }
            if (isPause)
            {
                yield return null;
                continue;
            }
            if (!TryCall())
            {
                _owner.StopRunning(name, this);
                yield break;
            }
            count++;
            yield return Wait(ref _intervalWait, timeInterval);
            yield return null;
        }
    }

    // A failing callback ends its schedule; the error goes no further.
    private bool TryCall()
    {
        try
        {
            updateCallback?.Invoke();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static WaitForSeconds Wait(ref WaitForSeconds? cached, float seconds)
    {
        if (cached == null || cached.Seconds != seconds) cached = new WaitForSeconds(seconds);
        return cached;
    }
}
