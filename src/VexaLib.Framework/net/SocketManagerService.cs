using Vexa.Engine;
using Vexa.I18n;

namespace VexaLib.Framework.Net;

/// <summary>
/// The sockets of one host: the live <see cref="VXSocketManager"/>, the frame system that updates its sockets
/// (early in the frame, <see cref="FrameSystemOrder.Sockets"/>), and the translated dialog texts. Disposing the host
/// closes every socket, so no socket thread outlives it for long. Main thread.
/// </summary>
internal sealed class SocketManagerService : IDisposable
{
    private string? _disconnect;
    private string? _connectFailed;

    private SocketManagerService(EngineHost host) =>
        host.AddSystem(FramePhase.EarlyUpdate, FrameSystemOrder.Sockets, "sockets", () => Live?.UpdateSockets());

    public static SocketManagerService Current => EngineHost.Current.Services.GetOrAdd(static host => new SocketManagerService(host));

    /// <summary>The manager whose sockets are updated each frame, or null.</summary>
    public VXSocketManager? Live { get; set; }

    public string Disconnect => _disconnect ??= Lang.Get("主公，和城池的联系中断，请再次尝试");

    public string ConnectFailed => _connectFailed ??= Lang.Get("主公，城池正在准备，请稍后进入");

    public void Dispose()
    {
        Live?.CloseAll();
        Live = null;
    }
}
