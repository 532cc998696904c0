namespace Vexa.Boot.Pending;

/// <summary>Hands out the one platform implementation of the process.</summary>
internal static class PlatformSdk
{
    /// <summary>The held implementation; tests put their own here.</summary>
    internal static IPlatform? mInstance;

    // TODO(pending): choosing the Android, iOS or local implementation by platform type, and Switch.
    public static IPlatform GetInstance() => mInstance ??= new LocalPlatformStandIn();
}
