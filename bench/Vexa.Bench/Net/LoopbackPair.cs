using System.Net;
using System.Net.Sockets;

namespace Vexa.Bench.Net;

/// <summary>Two ends of one TCP connection on loopback, with the client's socket options.</summary>
internal sealed class LoopbackPair : IDisposable
{
    public LoopbackPair()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        Client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveBufferSize = 65536, SendBufferSize = 32768 };
        Client.Connect(listener.LocalEndPoint!);
        Server = listener.Accept();
        Server.NoDelay = true;
    }

    public Socket Client { get; }

    public Socket Server { get; }

    /// <summary>An echo on the server end in the dev server's style (asynchronous reads and writes on the thread pool).</summary>
    public Task EchoAsync() => Task.Run(async () =>
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var read = await Server.ReceiveAsync(buffer, SocketFlags.None);
                if (read == 0) return;
                await Server.SendAsync(buffer.AsMemory(0, read), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    });

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
    }
}
