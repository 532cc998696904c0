using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>
/// Runs named repeating schedules on the step routines and the game time of the engine. One per engine host, on
/// an object of its own ("Scheduler") that survives scene loads. Names are "0", "1", "2", …; a stopped schedule's
/// name is reused by the next one created. Main thread; nothing here takes a lock.
/// </summary>
public sealed class Scheduler : SchedulerBehaviour
{
    /// <summary>Running schedules by name.</summary>
    public Dictionary<string, SchedulerData> schedulers = new(StringComparer.Ordinal);

    /// <summary>Names of stopped schedules, oldest first, taken again before fresh ones.</summary>
    public List<string> cntNameTab = [];

    /// <summary>The next fresh name number.</summary>
    public long cntName;

    /// <summary>
    /// The live scheduler of the current engine host. When there is none (or it was destroyed), a new one is made
    /// on an object of its own that survives scene loads.
    /// </summary>
    public static Scheduler Instance => Service.Live;

    private static SchedulerService Service => EngineHost.Current.Services.GetOrAdd(static _ => new SchedulerService());

    /// <summary>
    /// Creates a schedule under a fresh or reused name and starts its routine at once: the first call comes
    /// <paramref name="_startInterval"/> seconds plus one frame later, the next ones <paramref name="_timeInterval"/>
    /// seconds plus one frame apart.
    /// </summary>
    public SchedulerData CreateScheduler(float _startInterval, int _runCount, float _timeInterval, SchedulerCallback? _updateCallback, SchedulerCallback? _endCallback)
    {
        string name;
        if (cntNameTab.Count > 0)
        {
            name = cntNameTab[0];
            cntNameTab.RemoveAt(0);
        }
        else
        {
            name = cntName.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cntName++;
        }
        var data = new SchedulerData(this, name, _startInterval, _runCount, _timeInterval, _updateCallback, _endCallback);
        schedulers[name] = data;
        data.handle = StartCoroutine(data.RunFunction(name));
        return data;
    }

    /// <summary>
    /// Stops the named schedule, frees its name and calls its end callback (at most once over the schedule's life).
    /// False, with nothing changed, when no running schedule has that name.
    /// </summary>
    public bool Stop(string name)
    {
        if (name == null || !schedulers.TryGetValue(name, out var data) || data.handle == null) return false;
        var end = data.endCallback;
        data.endCallback = null;
        data.handle.Stop();
        schedulers.Remove(name);
        cntNameTab.Add(name);
        end?.Invoke();
        return true;
    }

    /// <summary>
    /// Empties the caller's reference and stops the schedule it refers to; an empty reference does nothing, and a
    /// schedule that has already ended leaves alone the newer schedule that took its name.
    /// </summary>
    public void StopScheduler(ref SchedulerData? scheduler)
    {
        if (scheduler == null) return;
        var data = scheduler;
        scheduler = null;
        StopRunning(data.GetSchedulerDataKey(), data);
    }

    /// <summary>
    /// Stops every schedule without calling end callbacks, forgets all names, restarts naming at 0 and clears
    /// <see cref="Instance"/>. Also runs when the component is destroyed.
    /// </summary>
    public new void OnDestroy()
    {
        foreach (var data in schedulers.Values) data.handle?.Stop();
        schedulers.Clear();
        cntNameTab.Clear();
        cntName = 0;
        if (EngineHost.CurrentOrNull is { } host && host.Services.TryGet<SchedulerService>(out var service)) service.Forget(this);
    }

    protected override void Awake() => Service.Offer(this);

    private protected override void Destroyed() => OnDestroy();

    /// <summary>Stops <paramref name="data"/>, unless its name already belongs to a newer schedule.</summary>
    internal void StopRunning(string name, SchedulerData data)
    {
        if (schedulers.TryGetValue(name, out var current) && current == data) Stop(name);
    }
}
