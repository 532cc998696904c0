using VexaLib.Framework.Platform;

namespace Vexa.Boot.Pending;

/// <summary>The error hook of the start-up.</summary>
internal static class VXDefaultExceptionHandle
{
    // TODO(pending): the log listener that raises the error alert for assertions and exceptions, with its providers.
    public static void Init(Action? handler, IPlatform? platform, Func<string>? getServerInfo, Func<string>? getVersion, Func<string>? getUid)
    {
    }
}
