namespace Vexa.Engine;

/// <summary>
/// Tweens and intervals on one timeline, made with <see cref="Tweens.Sequence"/>. Members are placed before the
/// sequence starts; each member starts (and runs its own <see cref="Tween.OnStart"/>) when the timeline reaches
/// its place plus its delay, and completes when the timeline passes its end. The sequence completes after its
/// last member; its own easing (linear by default) reshapes the whole timeline. A member whose target is
/// destroyed ends the whole sequence quietly. Main thread.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Member> _members = [];
    private double _lastPlaced;
    // Before the start, so that the members placed at 0 start when the timeline first stands at 0.
    private double _position = -1;

    internal Sequence()
        : base(null, 0, Ease.Linear)
    {
    }

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the same time as the member placed last, so the two run together.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlaced, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="position"/> seconds from the start of the timeline; the timeline grows to hold it.</summary>
    public Sequence Insert(float position, Tween tween)
    {
        if (position < 0 || float.IsNaN(position) || float.IsInfinity(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "A place on the timeline is zero or more seconds.");
        return Place(position, tween);
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireUnplaced();
        if (seconds < 0 || float.IsNaN(seconds) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval is zero or more seconds.");
        Duration += seconds;
        return this;
    }

    internal override bool IsTargetAlive
    {
        get
        {
            foreach (var member in _members)
            {
                if (member.Tween.IsActive && !member.Tween.IsTargetAlive) return false;
            }
            return true;
        }
    }

    internal override bool Involves(object target)
    {
        foreach (var member in _members)
        {
            if (member.Tween.IsActive && member.Tween.Involves(target)) return true;
        }
        return false;
    }

    private protected override void Begin()
    {
    }

    private protected override void Evaluate(double elapsed) =>
        RunTo(Ease == Ease.Linear ? elapsed : Eased(elapsed) * (double)Duration);

    private protected override void EvaluateEnd()
    {
        RunTo(Duration);
        foreach (var member in _members)
        {
            member.Tween.Finish();
            if (!IsActive) return;
        }
    }

    /// <summary>
    /// Moves the timeline to <paramref name="position"/> through every member start and end on the way, so that
    /// a long frame runs the members' callbacks in the order of their times.
    /// </summary>
    private void RunTo(double position)
    {
        while (IsActive && _position < position)
        {
            var next = position;
            foreach (var member in _members)
            {
                var start = member.Start + member.Tween.Delay;
                var end = start + member.Tween.Duration;
                if (start > _position && start < next) next = start;
                else if (end > _position && end < next) next = end;
            }
            _position = next;
            foreach (var member in _members)
            {
                // Members are in timeline order: the rest have not begun yet.
                if (member.Start > next) break;
                member.Tween.Goto(next - member.Start);
                if (!IsActive) return;
            }
        }
    }

    private Sequence Place(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireUnplaced();
        if (!IsActive) throw new InvalidOperationException("The sequence has ended.");
        tween.PlaceIn(this);
        // Keep timeline order; members placed at the same time stay in the order they were placed.
        var index = _members.Count;
        while (index > 0 && _members[index - 1].Start > start) index--;
        _members.Insert(index, new Member(start, tween));
        _lastPlaced = start;
        Duration = Math.Max(Duration, (float)(start + tween.Delay + tween.Duration));
        return this;
    }

    private readonly record struct Member(double Start, Tween Tween);
}
