/*
 * Checks the headers a WebRequest sends and reads back, raw byte posts, and the refusal of bad
 * header, range and file arguments. The sending tests build a request, send it, step frames
 * through RunUntilDone until it is done, and only then look at the reply and at the locals the
 * server handler filled. The server is a LoopbackHttpServer, or a bare socket where the exact
 * reply text matters. The refusal test needs no reply: it pins which calls are rejected before
 * Send and which are rejected after it.
 */
using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;

namespace Vexa.Engine.Tests.Web;

public sealed partial class WebRequestTests
{
    [Fact]
    public void Request_headers_reach_the_server_and_reply_headers_are_read_by_any_case()
    {
        NameValueCollection? seen = null;
        using var server = new LoopbackHttpServer(async context =>
        {
            seen = context.Request.Headers;
            context.Response.AddHeader("X-Patch-Level", "7");
            context.Response.ContentType = "text/plain; charset=utf-8";
            // The declared length has to match the two bytes of "ok" written next, and it is the
            // value the Content-Length assertion reads back.
            context.Response.ContentLength64 = 2;
            await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
        });
        var request = WebRequest.Get(server.Url("/version.php"))
            .SetRequestHeader("X-Client-Version", "2.30.0")
            .SetRequestHeader("x-client-version", "2.31.0")
            .SetRequestHeader("Accept-Language", "zh-CN")
            .SetRequestHeader("User-Agent", "Vexa/2.31");
        // Before a reply exists the collection is empty rather than null, and a lookup gives null
        // instead of throwing.
        Assert.Empty(request.ResponseHeaders);
        Assert.Null(request.GetResponseHeader("X-Patch-Level"));

        Assert.True(RunUntilDone(request.Send()));

        Assert.NotNull(seen);
        // Set twice under two spellings: the second value replaced the first.
        Assert.Equal(["2.31.0"], seen.GetValues("X-Client-Version")!);
        Assert.Equal("zh-CN", seen["Accept-Language"]);
        Assert.Equal("Vexa/2.31", seen["User-Agent"]);
        Assert.Equal("7", request.GetResponseHeader("x-patch-level"));
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("CONTENT-TYPE"));
        Assert.Equal("2", request.GetResponseHeader("Content-Length"));
        // The dictionary itself ignores case too, not only GetResponseHeader.
        Assert.Equal("7", request.ResponseHeaders["X-PATCH-LEVEL"]);
        Assert.Null(request.GetResponseHeader("X-Absent"));
        // The cast reaches Add through the mutable interface, so the refusal has to come at run
        // time.
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, string>)request.ResponseHeaders).Add("X-Mine", "1"));
    }

    /// <summary>
    /// The reply is written by hand on a raw socket so that X-Mirror really goes out as two header
    /// lines; the values are then expected in sending order, joined by a comma and a space.
    /// </summary>
    [Fact]
    public void A_header_the_server_sends_twice_reads_as_its_values_joined()
    {
        using var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        var request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)raw.LocalEndpoint).Port + "/").Send();
        // No frame has been stepped yet, so this relies on Send starting the connection by itself.
        using (var connection = AcceptRequest(raw))
        {
            connection.Send("HTTP/1.1 200 OK\r\nX-Mirror: a.example\r\nX-Mirror: b.example\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8);
        }

        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("a.example, b.example", request.GetResponseHeader("x-mirror"));
    }

    /// <summary>
    /// The first body holds zeros, a CR LF pair and the bytes 255 and 254, which are not valid
    /// UTF-8, so handling it as text would damage it. The second shows that an empty post still
    /// succeeds and keeps its content type.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 2, 13, 10, 255, 254, 0 }, "application/x-vexa-patch; version=3")]
    [InlineData(new byte[0], "text/plain; charset=utf-8")]
    public void A_raw_post_delivers_its_bytes_with_their_content_type(byte[] body, string contentType)
    {
        string? method = null;
        string? language = null;
        byte[]? received = null;
        using var server = new LoopbackHttpServer(async context =>
        {
            method = context.Request.HttpMethod;
            language = context.Request.Headers["Content-Language"];
            using var copy = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(copy);
            received = copy.ToArray();
            // Echoed back, content type included.
            context.Response.ContentType = context.Request.ContentType;
            await context.Response.OutputStream.WriteAsync(received);
        });
        // Only this clone is overwritten below, so body stays intact as the expected value. The
        // empty case has nothing to overwrite; the first case is the one that proves the copy.
        var sent = (byte[])body.Clone();
        var request = WebRequest.Post(server.Url("/report.php"), sent, contentType).SetRequestHeader("Content-Language", "zh-CN");
        // The request holds its own copy from the start.
        Array.Fill(sent, (byte)'x');

        Assert.True(RunUntilDone(request.Send()));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("POST", method);
        Assert.Equal("zh-CN", language);
        Assert.Equal(body, received);
        Assert.Equal(body, request.Data);
        Assert.Equal(contentType, request.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void Header_range_and_file_misuse_is_refused_with_the_reason()
    {
        var get = WebRequest.Get("http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        // In turn: empty, a space, a colon, a line break and non-ASCII letters, none of which a
        // header name may contain.
        foreach (var name in new[] { "", "X Client", "X:Client", "X-Client\r\nInjected", "版本" })
        {
            Assert.Throws<ArgumentException>(() => get.SetRequestHeader(name, "1"));
        }
        // Sent as it stands, this value would end its own line and begin a second header,
        // X-Injected.
        Assert.Contains("line break", Assert.Throws<ArgumentException>(() => get.SetRequestHeader("X-Client", "1\r\nX-Injected: 2")).Message);
        // The reason depends on the kind of request: a GET has no body to describe, a raw post
        // takes its length from its bytes, and a form's content type carries the boundary that
        // separates its parts.
        Assert.Contains("a GET sends none", Assert.Throws<ArgumentException>(() => get.SetRequestHeader("Content-Type", "text/plain")).Message);
        var raw = WebRequest.Post("http://127.0.0.1/", [1, 2], "application/octet-stream");
        Assert.Contains("given by the body", Assert.Throws<ArgumentException>(() => raw.SetRequestHeader("content-length", "9")).Message);
        var form = WebRequest.Post("http://127.0.0.1/", new WebForm().AddField("a", "b"));
        Assert.Contains("part boundary", Assert.Throws<ArgumentException>(() => form.SetRequestHeader("Content-Type", "text/plain")).Message);
        Assert.Throws<ArgumentException>(() => WebRequest.Post("http://127.0.0.1/", [1], "not a type"));
        Assert.Throws<ArgumentOutOfRangeException>(() => get.SetRange(-1));
        // The end, 9, lies before the start, 10.
        Assert.Throws<ArgumentOutOfRangeException>(() => get.SetRange(10, 9));
        Assert.Throws<ArgumentException>(() => get.DownloadToFile(""));

        // From here the arguments are valid ones, so the refusals can only come from the request
        // having been sent. The outcome of the connection does not matter, as no frame is stepped
        // afterwards.
        get.Send();
        Assert.Contains("before the request is sent", Assert.Throws<InvalidOperationException>(() => get.SetRequestHeader("X-Client", "1")).Message);
        Assert.Throws<InvalidOperationException>(() => get.SetRange(0));
        Assert.Throws<InvalidOperationException>(() => get.DownloadToFile(Path.Combine(_test.Root, "late.bin")));
    }
}
