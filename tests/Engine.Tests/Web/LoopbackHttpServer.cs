/*
 * Answers real HTTP requests inside the test process. The constructor binds a listener and starts
 * an accept loop, which hands each request to the handler in a task of its own, so one stalled
 * handler does not hold up the next request. Dispose closes the listener, and that ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Vexa.Engine.Tests.Web;

/// <summary>An HTTP server on 127.0.0.1 and a free port that answers each request with <c>handler</c>.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        (_listener, Port) = Start();
        // Started last, because the loop reads both the listener and the handler.
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>A port that nothing listens on (bound and released at once).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Closing makes the pending accept throw, which ServeAsync takes as its signal to return.
        // Handlers still running are not waited for.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Another process can take the port between the probe and the start, so a failed start is
    /// retried on a new port; the sixth failure is thrown.
    /// </summary>
    private static (HttpListener, int) Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                }
                finally
                {
                    // Runs even when the handler throws, so handlers need not close the response.
                    context.Response.Close();
                }
            });
        }
    }
}
