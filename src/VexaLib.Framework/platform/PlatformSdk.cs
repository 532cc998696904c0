using Vexa.Engine;

namespace VexaLib.Framework.Platform;

/// <summary>
/// Holds the one <see cref="IPlatform"/> implementation of the current engine host. The entry that builds the host
/// chooses which one with <see cref="Install(EngineHost, PlatformType)"/> (the local one when it does not); the first
/// <see cref="GetInstance"/> makes it, and later calls return that same object until <see cref="Switch"/> replaces it.
/// Main thread.
/// </summary>
public static class PlatformSdk
{
    /// <summary>The implementation <see cref="GetInstance"/> makes, fixed for the host by its entry.</summary>
    public static PlatformType PlatformType => State.Type;

    private static PlatformSdkState State => EngineHost.Current.Services.GetOrAdd(static _ => new PlatformSdkState());

    /// <summary>The current implementation, made by <see cref="Switch"/>(<see cref="PlatformType"/>) on first use.</summary>
    /// <exception cref="InvalidOperationException">The implementation cannot be made (see <see cref="Switch"/>).</exception>
    public static IPlatform GetInstance()
    {
        var state = State;
        return state.Instance ?? Switch(state.Type);
    }

    /// <summary>
    /// Makes a new implementation for <paramref name="type"/>, holds it in place of any earlier one (whose login state
    /// is lost) and returns it. The iOS and local implementations need the boot object "Main" with its
    /// <see cref="SDKCallback"/>; the Android one needs the host's native runtime.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="type"/> is not a defined platform type.</exception>
    public static IPlatform Switch(PlatformType type)
    {
        IPlatform made = type switch
        {
            PlatformType.Ios => new PlatformIos(),
            PlatformType.Android => new PlatformAndroid(),
            PlatformType.Local => new PlatformLocal(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Undefined platform type: " + (int)type),
        };
        State.Instance = made;
        return made;
    }

    /// <summary>
    /// Fixes the implementation that <paramref name="host"/> makes on first use. The entry that builds the host calls
    /// it before the boot scene.
    /// </summary>
    /// <exception cref="InvalidOperationException">The host made its implementation already.</exception>
    public static void Install(EngineHost host, PlatformType type)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "Undefined platform type: " + (int)type);
        var state = host.Services.GetOrAdd(static _ => new PlatformSdkState());
        if (state.Instance != null) throw new InvalidOperationException("The platform of this host is in use already (" + state.Instance.GetType().Name + "); choose its type before the first PlatformSdk.GetInstance().");
        state.Type = type;
    }

    /// <summary>Makes <paramref name="platform"/> the current implementation of <paramref name="host"/>, as <see cref="Switch"/> does with one it makes.</summary>
    public static void Install(EngineHost host, IPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(platform);
        host.Services.GetOrAdd(static _ => new PlatformSdkState()).Instance = platform;
    }
}
