namespace VexaLib.Framework.Schedule;

/// <summary>One entry of a <see cref="VXTimeLine"/>: a callback due <see cref="Time"/> seconds after the start. Entries order by time.</summary>
public sealed class VXTimeLineArg : IComparable<VXTimeLineArg>
{
    public VXTimeLineArg()
    {
    }

    public VXTimeLineArg(float time, Action? callback)
    {
        Time = time;
        Callback = callback;
    }

    /// <summary>Seconds of game time after <see cref="VXTimeLine.Start"/>.</summary>
    public float Time { get; set; }

    /// <summary>Called when the time is reached; may be empty.</summary>
    public Action? Callback { get; set; }

    /// <summary>Smaller times first; equal times compare equal; an empty entry comes last.</summary>
    public int CompareTo(VXTimeLineArg? other) => other == null ? -1 : Time.CompareTo(other.Time);
}
