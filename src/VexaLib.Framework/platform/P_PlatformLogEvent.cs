namespace VexaLib.Framework.Platform;

/// <summary>An event for the SDK's analytics or AppsFlyer: its name and extra data.</summary>
public sealed class P_PlatformLogEvent
{
    public string eventName = "";
    public string extra = "";
}
