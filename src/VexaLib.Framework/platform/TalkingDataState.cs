namespace VexaLib.Framework.Platform;

/// <summary>Whether analytics reports are sent, for one engine host. Main thread.</summary>
internal sealed class TalkingDataState
{
    public bool OpenLog { get; set; } = true;
}
