using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>
/// Calls a list of callbacks at given times after <see cref="Start"/>, in time order, driven by its owner calling
/// <see cref="Update"/> once per frame. Entries may be added while it runs. Main thread.
/// </summary>
public sealed class VXTimeLine
{
    private readonly List<VXTimeLineArg> _list = new(16);
    private float _currentTime;
    private float _currentTimePoint;
    private int _currentIndex;
    private bool _finish = true;

    // Start and Clear from inside a callback begin a new run; the call that was in progress must not advance it.
    private int _run;

    /// <summary>Entries held.</summary>
    public int Count => _list.Count;

    /// <summary>True when idle or after the last entry was called.</summary>
    public bool IsFinished => _finish;

    /// <summary>
    /// Inserts <paramref name="arg"/> in time order (after entries of the same time). During a run it is called
    /// when its time is still ahead; one earlier than the entries already called is not. Fails with an
    /// out-of-range error when the run's position is past the end of the list.
    /// </summary>
    public void Add(VXTimeLineArg arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        var at = _list.Count;
        while (at > 0 && _list[at - 1].Time > arg.Time) at--;
        _list.Insert(at, arg);
        // An entry inserted behind the run's position must not push an entry already called back under it.
        if (!_finish && at < _currentIndex) _currentIndex++;
        _currentTimePoint = _list[_currentIndex].Time;
    }

    /// <summary>Starts a run from time 0; an empty timeline does not start.</summary>
    public void Start()
    {
        if (_list.Count == 0) return;
        _run++;
        _currentIndex = 0;
        _currentTime = 0;
        _finish = false;
        _currentTimePoint = _list[0].Time;
    }

    /// <summary>
    /// Calls every entry whose time has come, comparing with the time counted before this frame, then counts this
    /// frame's game time. An entry at time 0 is called by the first update after <see cref="Start"/>.
    /// </summary>
    public void Update()
    {
        if (_finish) return;
        if (_currentTime >= _currentTimePoint)
        {
            var run = _run;
            do
            {
                _list[_currentIndex].Callback?.Invoke();
                if (run != _run) return;
                _currentIndex++;
                if (_currentIndex >= _list.Count)
                {
                    _finish = true;
                    return;
                }
                _currentTimePoint = _list[_currentIndex].Time;
            }
            while (_currentTimePoint <= _currentTime);
        }
        _currentTime += Time.DeltaTime;
    }

    /// <summary>Removes every entry and leaves the timeline idle.</summary>
    public void Clear()
    {
        _run++;
        _list.Clear();
        _currentIndex = 0;
        _finish = true;
        _currentTime = 0;
        _currentTimePoint = 0;
    }

    /// <summary>The entry at <paramref name="index"/> in time order, or null when there is none.</summary>
    public VXTimeLineArg? Get(int index) => index >= 0 && index < _list.Count ? _list[index] : null;
}
