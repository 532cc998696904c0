using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>Hands out the one platform implementation of the host.</summary>
internal static class PlatformSdk
{
    /// <summary>The held implementation; tests put their own here.</summary>
    internal static IPlatform? mInstance
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    private static PlatformState State => EngineHost.Current.Services.GetOrAdd(static _ => new PlatformState());

    // TODO(pending): choosing the Android, iOS or local implementation by platform type, and Switch.
    public static IPlatform GetInstance() => mInstance ??= new LocalPlatformStandIn();

    private sealed class PlatformState
    {
        public IPlatform? Platform { get; set; }
    }
}
