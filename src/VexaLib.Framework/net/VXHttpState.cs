namespace VexaLib.Framework.Net;

/// <summary>The HTTP client's per-host state: the live component, the attempts per GET and the attempts left. Main thread.</summary>
internal sealed class VXHttpState
{
    public VXHttp? Instance { get; set; }

    public int DefaultTime { get; set; } = 3;

    /// <summary>Attempts left for the GET requests in flight: one counter for all of them.</summary>
    public int TryoutTimes { get; set; }
}
