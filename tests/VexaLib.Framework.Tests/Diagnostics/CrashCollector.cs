/*
 * Runs an HttpListener on a background task so that tests can see what an agent really sends. The
 * constructor creates the folder and picks a port, but nothing listens until Start. Serve then
 * handles one request at a time, storing each body under a running number, until Stop closes the
 * listener and so ends the loop. Folder, port and counter outlive Stop, so a restarted collector
 * keeps its address and continues the numbering.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;

namespace VexaLib.Framework.Tests.Diagnostics;

/// <summary>
/// A crash-report collector on loopback, as the dev server hosts one: it takes the agent's envelopes
/// (POST /api/{project}/envelope/, gzip or plain) and stores each as a file in its folder. It can be stopped and
/// started again on the same port.
/// </summary>
internal sealed class CrashCollector : IDisposable
{
    private HttpListener? _listener;
    private int _received;

    public CrashCollector(string folder)
    {
        Folder = Directory.CreateDirectory(folder).FullName;
        Port = FreePort();
    }

    public string Folder { get; }
    public int Port { get; }

    /// <summary>The report address of project <paramref name="project"/> at this collector.</summary>
    public string Address(int project = 1) => "http://vexatest@127.0.0.1:" + Port + "/" + project;

    /// <summary>
    /// Names are padded to four digits, so ordinal order is the order of arrival up to 9999. Files
    /// still ending in .part are not matched.
    /// </summary>
    public string[] Reports => Directory.GetFiles(Folder, "*.envelope").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    public void Start()
    {
        var listener = new HttpListener();
        listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        listener.Start();
        _listener = listener;
        // The loop gets its own reference to the listener, so a later Start that replaces the
        // field does not affect a loop that is still ending.
        _ = Task.Run(() => Serve(listener));
    }

    public void Stop()
    {
        _listener?.Close();
        _listener = null;
    }

    public void Dispose() => Stop();

    private async Task Serve(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, so these exceptions are the
            // normal way out of the loop.
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                Stream body = context.Request.InputStream;
                if (context.Request.Headers["Content-Encoding"] == "gzip") body = new GZipStream(body, CompressionMode.Decompress);
                using var copy = new MemoryStream();
                await body.CopyToAsync(copy).ConfigureAwait(false);
                var name = Interlocked.Increment(ref _received).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                // The body is written under another extension and then renamed, so Reports cannot
                // pick up a half-written file.
                var temporary = Path.Combine(Folder, name + ".part");
                await File.WriteAllBytesAsync(temporary, copy.ToArray()).ConfigureAwait(false);
                File.Move(temporary, Path.Combine(Folder, name + ".envelope"));
                // The path decides only the status: a body sent elsewhere is stored too but
                // answered with 404.
                context.Response.StatusCode = context.Request.Url!.AbsolutePath.EndsWith("/envelope/", StringComparison.Ordinal) ? 200 : 404;
            }
            catch (Exception e) when (e is IOException or HttpListenerException or InvalidDataException)
            {
                // A body that cannot be read, unpacked or stored is answered with 500, and the
                // loop goes on to the next request.
                context.Response.StatusCode = 500;
            }
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for a free port. The probe must be stopped before the collector
        // can listen there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
