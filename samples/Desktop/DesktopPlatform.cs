using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace Vexa.Desktop;

/// <summary>
/// Which platform the desktop client runs on, from its command line: <c>--platform local|android|ios</c> (local by
/// default, the in-client platform with its login dialog) and, for android and ios, where the native SDK simulator
/// answers, <c>--native-fail METHOD</c> (repeatable) to make the simulated SDK fail that method.
/// </summary>
internal sealed record DesktopPlatform(PlatformType Type, IReadOnlyList<string> Failing)
{
    public const string Usage = "[--platform local|android|ios] [--native-fail METHOD]...";

    /// <summary>Takes the platform options out of <paramref name="args"/>, leaving the others in order.</summary>
    /// <exception cref="ArgumentException">A platform option lacks its value, names no platform, or asks a local run to fail a native method.</exception>
    public static DesktopPlatform Take(ref string[] args)
    {
        var given = args;
        var type = PlatformType.Local;
        var failing = new List<string>();
        var rest = new List<string>(given.Length);
        for (var i = 0; i < given.Length; i++)
        {
            string Value() => i + 1 < given.Length ? given[++i] : throw new ArgumentException(given[i] + " needs a value. usage: Vexa.Desktop " + Usage);
            switch (given[i])
            {
                case "--platform":
                    var name = Value();
                    type = name switch
                    {
                        "local" => PlatformType.Local,
                        "android" => PlatformType.Android,
                        "ios" => PlatformType.Ios,
                        _ => throw new ArgumentException("--platform needs local, android or ios, not \"" + name + "\". usage: Vexa.Desktop " + Usage),
                    };
                    break;
                case "--native-fail": failing.Add(Value()); break;
                default: rest.Add(given[i]); break;
            }
        }
        if (type == PlatformType.Local && failing.Count > 0)
            throw new ArgumentException("--native-fail needs --platform android or ios: the local platform makes no native calls. usage: Vexa.Desktop " + Usage);
        args = [.. rest];
        return new DesktopPlatform(type, failing);
    }

    /// <summary>The native layer the host is built with: the SDK simulator for android and ios, none for local.</summary>
    public INativeRuntime? CreateNative() => Type == PlatformType.Local ? null : new NativeSdkSimulator(Failing);

    /// <summary>Fixes the host's platform before the boot scene is built.</summary>
    public void Install(EngineHost host) => PlatformSdk.Install(host, Type);
}
