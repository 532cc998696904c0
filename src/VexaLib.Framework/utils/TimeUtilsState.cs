namespace VexaLib.Framework.Utils;

/// <summary>The server clock offset of <see cref="TimeUtils"/> for one engine host. Main thread.</summary>
internal sealed class TimeUtilsState
{
    public long DateOffset { get; set; }
}
