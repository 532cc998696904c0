namespace VexaLib.Framework.Platform;

/// <summary>The loading panel of one engine host. Main thread.</summary>
internal sealed class LoadingProfilerState
{
    public LoadingProfiler? Instance { get; set; }
}
