namespace Vexa.Engine;

/// <summary>The tweens of one host, advanced once per frame in the update phase. Main thread; a frame allocates nothing.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private int _ended;

    public TweenRunner(EngineHost host)
    {
        Clock = host.Clock;
        host.AddSystem(FramePhase.Update, FrameSystemOrder.Tweens, "tweens", Update);
    }

    public EngineClock Clock { get; }

    /// <summary>Tweens running by themselves (sequences count as one) that have not ended.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var tween in _tweens)
            {
                if (tween.Parent == null && tween.IsActive) n++;
            }
            return n;
        }
    }

    public void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>A tween ended or joined a sequence: the list drops it after the next pass.</summary>
    public void NoteEnded() => _ended++;

    public int Kill(object target, bool complete)
    {
        var killed = 0;
        // Completing a tween runs callbacks that may add tweens; those are not candidates.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.Parent != null || !tween.IsActive || !tween.Involves(target)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var tween in _tweens)
        {
            if (tween.Parent == null && tween.IsActive && tween.Involves(target)) return true;
        }
        return false;
    }

    internal void Update()
    {
        // Tweens made by callbacks during the pass wait for the next one, which measures their time from creation.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.Parent != null || !tween.IsActive) continue;
            if (tween.IsTargetAlive) tween.Advance();
            else tween.End();
        }
        if (_ended == 0) return;
        _ended = 0;
        _tweens.RemoveAll(static t => t.Parent != null || !t.IsActive);
    }
}
