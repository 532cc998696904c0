using System.Globalization;
using Vexa.Engine;

namespace VexaLib.Framework.Net;

/// <summary>
/// Owns the sockets of the host: socket i has index i and its own <see cref="HeartBeat"/>. The start-up adds it to
/// the boot object; from its creation it is <see cref="Instance"/>, with <c>SetIdleSocketNum</c> sockets (1 unless
/// set) enciphering as <see cref="NetworkConfig.EnableEncrypt"/> says. Each frame, early, every socket runs its
/// update in index order. A renewal (<see cref="ClearAllSockets"/>) closes the connected sockets quietly and makes
/// new ones: code that keeps a socket fetches it again afterwards. Main thread.
/// </summary>
public sealed class VXSocketManager : Behaviour
{
    /// <summary>The index of the default socket.</summary>
    public const int DefaultSocketIndex = 0;

    private int _socketNum = 1;
    private List<VXSocket>? _sockets;

    /// <summary>The live manager of the current host, or null.</summary>
    public static VXSocketManager? Instance => SocketManagerService.Current.Live;

    /// <summary>Socket 0.</summary>
    public VXSocket DefaultSocket => GetSocket(DefaultSocketIndex);

    /// <summary>The sockets by index.</summary>
    public IReadOnlyList<VXSocket> Sockets => _sockets ?? throw new InvalidOperationException("Should create sockets first!");

    /// <summary>Replaces the list by new sockets with indices 0 to <c>SetIdleSocketNum</c> − 1.</summary>
    public void CreateIdleSockets()
    {
        var sockets = new List<VXSocket>(_socketNum);
        for (var i = 0; i < _socketNum; i++) sockets.Add(new VXSocket(i, new HeartBeat(), NetworkConfig.EnableEncrypt));
        _sockets = sockets;
    }

    /// <summary>How many sockets the next renewal makes.</summary>
    public void SetIdleSocketNum(int num)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(num);
        _socketNum = num;
    }

    /// <summary>Appends one more socket, which always enciphers; a renewal does not make it again.</summary>
    public VXSocket CreateScoket()
    {
        var sockets = _sockets ?? throw new InvalidOperationException("Should create sockets first!");
        var socket = new VXSocket(sockets.Count, new HeartBeat(), true);
        sockets.Add(socket);
        return socket;
    }

    /// <summary>
    /// Closes quietly every socket that is connected or still connecting (so that no connect left running keeps a
    /// connection nobody updates), then makes the idle sockets anew.
    /// </summary>
    public void ClearAllSockets()
    {
        CloseAll();
        CreateIdleSockets();
    }

    /// <exception cref="InvalidOperationException">"Should create sockets first!"</exception>
    /// <exception cref="ArgumentOutOfRangeException">No socket has that index.</exception>
    public VXSocket GetSocket(int index) => (_sockets ?? throw new InvalidOperationException("Should create sockets first!"))[index];

    /// <summary>The socket whose index is the number after the first "_" of <paramref name="name"/>: socket_2 gives socket 2.</summary>
    /// <exception cref="ArgumentException">"Socket name is wrong!": no "_" in the name.</exception>
    /// <exception cref="FormatException">What follows is not a decimal number.</exception>
    public VXSocket GetSocketByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_sockets == null) throw new InvalidOperationException("Should create sockets first!");
        var parts = name.Split('_');
        if (parts.Length < 2) throw new ArgumentException("Socket name is wrong!", nameof(name));
        return GetSocket(int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    /// <summary>One pass: each socket that was in the list when the pass began, taken from the list as it is now.</summary>
    internal void UpdateSockets()
    {
        if (!IsActiveAndEnabled || _sockets == null) return;
        var count = _sockets.Count;
        for (var i = 0; i < count; i++)
        {
            // A socket's update may renew the list; the pass goes on over the new one.
            var sockets = _sockets;
            if (i >= sockets.Count) break;
            sockets[i].Update();
        }
    }

    internal void CloseAll()
    {
        if (_sockets == null) return;
        foreach (var socket in _sockets)
        {
            if (socket.IsConnected() || socket.IsConnecting) socket.Close(null);
        }
    }

    protected override void Awake()
    {
        SocketManagerService.Current.Live = this;
        CreateIdleSockets();
    }

    protected override void OnDestroy()
    {
        ClearAllSockets();
        var service = SocketManagerService.Current;
        if (service.Live == this) service.Live = null;
    }
}
