namespace VexaLib.Framework.Platform;

/// <summary>The platform choice and implementation of one engine host. Main thread.</summary>
internal sealed class PlatformSdkState
{
    public PlatformType Type { get; set; } = PlatformType.Local;

    public IPlatform? Instance { get; set; }
}
