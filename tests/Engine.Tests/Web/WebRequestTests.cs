/*
 * Exercises the life of a WebRequest against loopback servers and bare sockets: success, replies
 * outside 2xx, multipart posts, timeout, abort, refused connections and misuse. Replies arrive on
 * other threads while the engine moves only when a test steps it, so a test that expects an answer
 * sends, calls RunUntilDone, and then reads the results and whatever its handler stored in locals.
 * Tests that need a silent peer take the connection with AcceptRequest and confirm its end with
 * ClosedByClient. Waiter observes completion from inside a coroutine, and FormPart takes a posted
 * form apart again.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.Engine.Tests.Web;

public sealed partial class WebRequestTests : IDisposable
{
    /// <summary>
    /// Each unfinished frame also waits about a millisecond in RunUntilDone, so this allows at
    /// least some three seconds of real time.
    /// </summary>
    private const int MaxFrames = 3000;
    /// <summary>
    /// Limits blocking socket waits in real time; the host's stepped clock does not advance during
    /// them.
    /// </summary>
    private static readonly TimeSpan s_networkWait = TimeSpan.FromSeconds(10);
    private readonly TestHost _test = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Waiting on it can only run out and return false, which makes it a short sleep usable inside
    /// a condition.
    /// </summary>
    private readonly ManualResetEventSlim _neverSet = new();
    // Releases server handlers still waiting for a stage when the test ends.
    private readonly CancellationTokenSource _stop = new();

    public WebRequestTests() => _host = _test.Host;

    public void Dispose()
    {
        // Cancelling comes first, so that waiting handlers are let go before the host and the
        // token source are disposed.
        _stop.Cancel();
        _test.Dispose();
        _neverSet.Dispose();
        _stop.Dispose();
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_with_status_body_and_no_error_and_wakes_the_routine_that_yields_it()
    {
        string? seen = null;
        using var server = new LoopbackHttpServer(async context =>
        {
            seen = context.Request.HttpMethod + " " + context.Request.Url!.PathAndQuery;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("héllo 版本"));
        });
        var request = WebRequest.Get(server.Url("/update_new_frame.php?func=nupdate&ver=2.30.0"), timeoutSeconds: 30);
        var routine = new GameObject("routine").AddComponent<Waiter>();
        // Fetch sends the request, not this method, so RunUntilDone below also depends on the
        // routine having started.
        routine.StartCoroutine(routine.Fetch(request));

        Assert.True(RunUntilDone(request));

        Assert.Equal("GET /update_new_frame.php?func=nupdate&ver=2.30.0", seen);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 版本"), request.Data);
        Assert.Equal("héllo 版本", request.Text);
        // The completion and the routine's wake-up happen in the same frame, on the main thread.
        Assert.Equal(_host.Clock.FrameCount, routine.ResumedFrame);
        Assert.Equal("héllo 版本", routine.Text);
        Assert.True(routine.OnMainThread);
        Assert.Equal(0, _host.WebRequests.InFlightCount);
    }

    /// <summary>
    /// A failed reply still keeps its body, and an empty one reads as "" rather than null. The 302
    /// is sent without a Location header and counts as a protocol error like the others.
    /// </summary>
    [Theory]
    [InlineData(404, "missing", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(302, "", "HTTP/1.1 302 Found")]
    public void A_reply_outside_2xx_reports_its_status_line_code_and_body(int status, string body, string error)
    {
        using var server = new LoopbackHttpServer(async context =>
        {
            // The status has to be set before the body is written, because the first write sends
            // the head.
            context.Response.StatusCode = status;
            await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
        });
        var request = WebRequest.Get(server.Url("/file.vbundle")).Send();

        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_multipart_post_delivers_its_fields_and_file()
    {
        // 13, 10, 45, 45 is a line break followed by "--", the way a part delimiter begins, so the
        // file content resembles the format around it; 0, 255 and 254 would not survive handling
        // as text.
        var file = new byte[] { 0, 1, 2, 13, 10, 45, 45, 255, 254 };
        List<FormPart>? parts = null;
        string? method = null;
        using var server = new LoopbackHttpServer(async context =>
        {
            method = context.Request.HttpMethod;
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            parts = FormPart.Parse(context.Request.ContentType!, body.ToArray());
            await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
        });
        var form = new WebForm().AddField("user", "vexa 1").AddField("note", "中文").AddFile("upload", file, "crash.log", "text/plain");
        var request = WebRequest.Post(server.Url("/report.php"), form).Send();

        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("ok", request.Text);
        Assert.Equal("POST", method);
        Assert.NotNull(parts);
        Assert.Equal(3, parts.Count);
        Assert.Equal(("user", null, "vexa 1"), (parts[0].Name, parts[0].FileName, Encoding.UTF8.GetString(parts[0].Body)));
        Assert.Equal(("note", null, "中文"), (parts[1].Name, parts[1].FileName, Encoding.UTF8.GetString(parts[1].Body)));
        Assert.Equal(("upload", "crash.log", "text/plain"), (parts[2].Name, parts[2].FileName, parts[2].ContentType));
        Assert.Equal(file, parts[2].Body);
    }

    [Fact]
    public void A_request_that_gets_no_answer_times_out_on_the_stepped_clock_and_drops_its_connection()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/slow", timeoutSeconds: 5).Send();
        // Accepting first proves that the request connected, so the result below is a timeout and
        // not a failed connection.
        using var connection = AcceptRequest(silent);

        // 19 steps of 0.25 make 4.75 seconds, still under the limit of 5; the single step after
        // them reaches exactly 5. Quarters add up without rounding in binary, so the boundary is
        // sharp.
        _host.RunFrames(19, 0.25f);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal("", request.Error);

        _host.Step(0.25f);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.TimedOut, request.Result);
        Assert.Equal("Request timed out", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data);
        Assert.True(ClosedByClient(connection));
    }

    [Fact]
    public void Abort_and_host_shutdown_end_requests_at_once_and_drop_their_connections()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/";
        // Sending and accepting alternate so that each socket is known to belong to its request:
        // first to aborted, second to leftOver.
        var aborted = WebRequest.Get(url).Send();
        using var first = AcceptRequest(silent);
        var leftOver = WebRequest.Get(url).Send();
        using var second = AcceptRequest(silent);

        aborted.Abort();
        // No frame is stepped after Abort, so the request has to be finished by the time the call
        // returns.
        Assert.True(aborted.IsDone);
        Assert.Equal(WebRequestResult.Aborted, aborted.Result);
        Assert.Equal("Request aborted", aborted.Error);
        Assert.True(ClosedByClient(first));

        _host.Dispose();
        Assert.Equal(WebRequestResult.Aborted, leftOver.Result);
        Assert.Equal(0, _host.WebRequests.InFlightCount);
        Assert.True(ClosedByClient(second));
    }

    [Fact]
    public void A_host_that_refuses_the_connection_gives_a_connection_error()
    {
        // Nothing is expected to listen on the free port, so the connection is refused long before
        // the timeout.
        var request = WebRequest.Get("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/", timeoutSeconds: 30).Send();

        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Misuse_is_refused()
    {
        Assert.Throws<ArgumentException>(() => WebRequest.Get("not a url"));
        Assert.Throws<ArgumentException>(() => WebRequest.Get("ftp://127.0.0.1/x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.Get("http://127.0.0.1/", -1));
        // The request has been sent, so a second Send and even a valid new timeout are refused.
        var request = WebRequest.Get("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/").Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);
    }

    /// <summary>
    /// IsDone is tested before the wait, so a finished request costs no delay. The result is false
    /// if the frames run out first, which is why callers assert it.
    /// </summary>
    private bool RunUntilDone(WebRequest request) =>
        // The reply comes from another thread; a tiny real wait between frames gives it time to arrive.
        _host.RunUntil(() => request.IsDone || _neverSet.Wait(1), MaxFrames);

    /// <summary>
    /// Returns the connection once the whole request head has been read; the caller owns the socket
    /// and disposes it. For a GET this leaves nothing unread, which ClosedByClient needs.
    /// </summary>
    private static Socket AcceptRequest(TcpListener listener)
    {
        var accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(s_networkWait), "The request never connected.");
        var socket = accept.Result;
        var head = new StringBuilder();
        var buffer = new byte[4096];
        // The blank line ending the head may be split over two reads, so the search covers all
        // text so far, not just the latest piece.
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            var read = socket.ReceiveAsync(buffer);
            Assert.True(read.Wait(s_networkWait), "The request never arrived.");
            // Zero bytes mean that the client closed early; without this check the loop would
            // never end.
            Assert.NotEqual(0, read.Result);
            head.Append(Encoding.ASCII.GetString(buffer, 0, read.Result));
        }
        return socket;
    }

    /// <summary>
    /// A read of zero bytes is how an orderly close by the other side shows. Leftover data or
    /// silence for the whole wait gives false.
    /// </summary>
    private static bool ClosedByClient(Socket socket)
    {
        var read = socket.ReceiveAsync(new byte[16]);
        return read.Wait(s_networkWait) && read.Result == 0;
    }

    private sealed class Waiter : Behaviour
    {
        public int ResumedFrame { get; private set; }

        public string? Text { get; private set; }

        public bool OnMainThread { get; private set; }

        public IEnumerator Fetch(WebRequest request)
        {
            // Code below this line runs only when the engine resumes the routine, so the values it
            // stores describe the moment of waking.
            yield return request.Send();
            ResumedFrame = Time.FrameCount;
            Text = request.Text;
            OnMainThread = MainThread.IsMainThread;
        }
    }

    private sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Body)
    {
        /// <summary>Splits a multipart/form-data body into its parts (enough of the format for these tests).</summary>
        public static List<FormPart> Parse(string contentType, byte[] body)
        {
            // For example, boundary="abc" gives "--abc". Everything after "boundary=" is taken, so
            // it has to be the last parameter.
            var boundary = "--" + contentType.Split("boundary=")[1].Trim('"');
            // Latin-1 maps every byte to one character, so binary parts survive the round trip.
            var text = Encoding.Latin1.GetString(body);
            var parts = new List<FormPart>();
            // The pieces before the first delimiter and after the last are not parts, so both ends
            // of the split are dropped.
            foreach (var chunk in text.Split(boundary)[1..^1])
            {
                var split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                var headers = chunk[..split];
                // Skips the four characters of the blank line and drops the line break that
                // belongs to the next delimiter: a blank line followed by "ok" and CR LF yields
                // "ok".
                var content = chunk[(split + 4)..^2];
                // The space in " name=" keeps the search from matching inside "filename=".
                parts.Add(new FormPart(
                    Header(headers, " name=")!,
                    Header(headers, " filename="),
                    headers.Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Type: ", StringComparison.OrdinalIgnoreCase))?["Content-Type: ".Length..],
                    Encoding.Latin1.GetBytes(content)));
            }
            return parts;
        }

        /// <summary>
        /// Null when the key is absent, as filename is for a plain field. The value ends at the
        /// first semicolon or line end and loses its quotes, so a name containing a semicolon would
        /// be cut short.
        /// </summary>
        private static string? Header(string headers, string key)
        {
            var at = headers.IndexOf(key, StringComparison.Ordinal);
            if (at < 0) return null;
            var value = headers[(at + key.Length)..].Split(';', '\r')[0];
            return value.Trim('"');
        }
    }
}
