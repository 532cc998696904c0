/*
 * Tests WebRequest downloads against a loopback server: progress counts, byte ranges, and file
 * downloads that replace their target once complete. Server handlers run on other threads and
 * pause on a semaphore or on _stop, while the test thread pumps frames with WaitFor or
 * RunUntilDone. That pause holds a transfer at an exact byte count, so a half-finished state can
 * be asserted without racing the network. The handlers serve whole or partial copies of one shared
 * resource, whose repeating byte pattern exposes misplaced data.
 */
using System.Globalization;
using System.Net;

namespace Vexa.Engine.Tests.Web;

public sealed partial class WebRequestTests
{
    // Larger than the client's copy buffer, so one stage takes several reads.
    private static readonly byte[] s_resource = MakeResource(150_000);

    /// <summary>
    /// The ways a transfer is cut short; the test below turns each value into the action that
    /// causes it.
    /// </summary>
    public enum Ending
    {
        Abort,
        TimeOut,
        ConnectionDropped,
        HostShutDown,
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Progress_grows_as_the_body_arrives_never_goes_back_and_ends_at_the_total(bool lengthKnown)
    {
        // The second stage is a single byte, so progress must register even the smallest step.
        int[] cuts = [70_000, 70_001];
        // Starts at zero, so the server stops after each cut until the test releases it. Being
        // declared before the server, it is disposed after it.
        using var next = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(context => ServeInStages(context, s_resource, cuts, next, lengthKnown));
        var request = WebRequest.Get(server.Url("/patch.vbundle")).Send();
        var seen = new List<long>();
        // Samples the count once per frame, which gives the series checked at the end for never
        // going back.
        _host.AddSystem(FramePhase.Update, 0, "progress probe", () => seen.Add(request.BytesReceived));

        foreach (var cut in cuts)
        {
            Assert.True(WaitFor(() => request.BytesReceived == cut), "Received " + request.BytesReceived + " of the first " + cut + " bytes.");
            Assert.False(request.IsDone);
            // A chunked reply announces no length, so the total reads -1 and progress stays 0
            // until the end. With a length, the first cut gives 70,000 / 150,000, about 0.4667.
            Assert.Equal(lengthKnown ? s_resource.Length : -1, request.TotalBytes);
            Assert.Equal(lengthKnown ? (float)cut / s_resource.Length : 0, request.DownloadProgress, 6);
            next.Release();
        }
        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(s_resource, request.Data);
        Assert.Equal(s_resource.Length, request.BytesReceived);
        // Holds for both rows: once the body is complete, its size is known even if it was never
        // announced.
        Assert.Equal(s_resource.Length, request.TotalBytes);
        Assert.Equal(1, request.DownloadProgress);
        Assert.Equal(s_resource.Length, seen[^1]);
        Assert.Contains(seen, count => count > 0 && count < s_resource.Length);
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second >= pair.First, pair.First + " then " + pair.Second));
    }

    /// <summary>
    /// The first two values are the range asked for, the last two the inclusive range expected
    /// back. A null end asks for everything from the start offset, and an end beyond the resource,
    /// such as 999,999, comes back as 149,999.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, false, 100, 199)]
    [InlineData(149_900L, null, false, 149_900, 149_999)]
    [InlineData(0L, 999_999L, false, 0, 149_999)]
    [InlineData(100_000L, null, true, 100_000, 149_999)]
    public void A_range_request_is_answered_206_with_just_those_bytes(long from, long? to, bool toFile, int first, int last)
    {
        string? asked = null;
        using var server = new LoopbackHttpServer(context =>
        {
            asked = context.Request.Headers["Range"];
            return ServeRange(context, s_resource);
        });
        var target = Path.Combine(_test.Root, "range.bin");
        var request = WebRequest.Get(server.Url("/patch.vbundle")).SetRange(from, to);
        if (toFile) request.DownloadToFile(target);

        Assert.True(RunUntilDone(request.Send()));

        // A null end adds nothing to the string, so the open range is expected as "bytes=149900-".
        Assert.Equal("bytes=" + from + "-" + to, asked);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal("bytes " + first + "-" + last + "/" + s_resource.Length, request.GetResponseHeader("Content-Range"));
        // The slice excludes its upper bound while HTTP ranges include theirs, hence the + 1.
        var slice = s_resource[first..(last + 1)];
        Assert.Equal(slice, toFile ? File.ReadAllBytes(target) : request.Data);
        Assert.Equal(slice.Length, request.TotalBytes);
        Assert.Equal(slice.Length, request.BytesReceived);
    }

    [Fact]
    public void A_range_past_the_end_is_a_protocol_error_416()
    {
        using var server = new LoopbackHttpServer(context => ServeRange(context, s_resource));
        // Offset 150,000 is the first one past the last byte at 149,999, the smallest start that
        // cannot be served.
        var request = WebRequest.Get(server.Url("/patch.vbundle")).SetRange(s_resource.Length).Send();

        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(416, request.ResponseCode);
        Assert.Equal("HTTP/1.1 416 Requested Range Not Satisfiable", request.Error);
    }

    [Fact]
    public void A_download_to_a_file_streams_to_a_temporary_file_and_replaces_the_target_only_when_complete()
    {
        using var next = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(context => ServeInStages(context, s_resource, [70_000], next));
        var target = Path.Combine(_test.PersistentDir, "hot", "patch.vbundle");
        // An existing target with known content shows whether anything touches it before the
        // download is complete.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        var request = WebRequest.Get(server.Url("/patch.vbundle")).DownloadToFile(target).Send();

        Assert.True(WaitFor(() => request.BytesReceived == 70_000));
        // Mid-transfer the bytes are in the file beside the target, and the target still reads
        // "old".
        Assert.True(File.Exists(target + AtomicFile.TemporarySuffix));
        Assert.Equal("old", File.ReadAllText(target));
        next.Release();
        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(s_resource, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + AtomicFile.TemporarySuffix));
        // The body went to the file, so the request holds no copy of it in memory.
        Assert.Empty(request.Data);
        Assert.Equal(s_resource.Length, request.BytesReceived);
        Assert.Equal(1, request.DownloadProgress);
    }

    [Theory]
    [InlineData(Ending.Abort, WebRequestResult.Aborted)]
    [InlineData(Ending.TimeOut, WebRequestResult.TimedOut)]
    [InlineData(Ending.ConnectionDropped, WebRequestResult.ConnectionError)]
    [InlineData(Ending.HostShutDown, WebRequestResult.Aborted)]
    public void A_download_to_a_file_that_does_not_complete_leaves_the_target_as_it_was_and_no_temporary_file(Ending ending, WebRequestResult result)
    {
        using var next = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async context =>
        {
            // Promises 150,000 bytes but sends 30,000, so the client can tell that a dropped
            // connection left the body incomplete.
            context.Response.ContentLength64 = s_resource.Length;
            await context.Response.OutputStream.WriteAsync(s_resource.AsMemory(0, 30_000));
            await context.Response.OutputStream.FlushAsync();
            // Holds the transfer open until the test releases it or _stop is cancelled.
            await next.WaitAsync(_stop.Token);
            context.Response.Abort();
        });
        var target = Path.Combine(_test.Root, "patch.vbundle");
        File.WriteAllText(target, "old");
        var temporary = target + AtomicFile.TemporarySuffix;
        // WaitFor runs its frames without moving the clock, so the five seconds are still unspent
        // when the single Step(5) below uses them up.
        var request = WebRequest.Get(server.Url("/patch.vbundle"), ending == Ending.TimeOut ? 5 : 0).DownloadToFile(target).Send();

        Assert.True(WaitFor(() => request.BytesReceived == 30_000));
        Assert.True(File.Exists(temporary));
        switch (ending)
        {
            case Ending.Abort:
                request.Abort();
                break;
            case Ending.TimeOut:
                _host.Step(5);
                break;
            case Ending.ConnectionDropped:
                // Lets the handler go on to abort the response. The news arrives from the network,
                // so this case has to run frames until the request is done; the others end it from
                // the test thread.
                next.Release();
                Assert.True(RunUntilDone(request));
                break;
            case Ending.HostShutDown:
                _host.Dispose();
                break;
        }

        Assert.True(request.IsDone);
        Assert.Equal(result, request.Result);
        // An ended transfer removes its temporary file on the network thread once its call has stopped.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(temporary), s_networkWait), "The temporary file stayed.");
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Empty(request.Data);
        // The count keeps what had arrived, although those bytes have been thrown away.
        Assert.Equal(30_000, request.BytesReceived);
    }

    [Fact]
    public void A_retry_sent_right_after_an_abort_writes_the_complete_file()
    {
        var attempts = 0;
        using var server = new LoopbackHttpServer(async context =>
        {
            context.Response.ContentLength64 = s_resource.Length;
            // Requests are handled on separate tasks, hence the interlocked count. The first one
            // stalls after 30,000 bytes and later ones get the whole body.
            if (Interlocked.Increment(ref attempts) > 1)
            {
                await context.Response.OutputStream.WriteAsync(s_resource);
                return;
            }
            await context.Response.OutputStream.WriteAsync(s_resource.AsMemory(0, 30_000));
            await context.Response.OutputStream.FlushAsync();
            await Task.Delay(Timeout.Infinite, _stop.Token);
        });
        var target = Path.Combine(_test.Root, "patch.vbundle");
        var first = WebRequest.Get(server.Url("/patch.vbundle")).DownloadToFile(target).Send();
        Assert.True(WaitFor(() => first.BytesReceived == 30_000));

        first.Abort();
        // Sent with no frame in between, so the first transfer may still be cleaning up while this
        // one writes for the same target. Neither its leftovers nor its cleanup may damage the new
        // file.
        var retry = WebRequest.Get(server.Url("/patch.vbundle")).DownloadToFile(target).Send();

        Assert.True(RunUntilDone(retry));
        Assert.Equal(WebRequestResult.Success, retry.Result);
        Assert.Equal(s_resource, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void A_non_2xx_reply_to_a_file_download_leaves_the_target_and_keeps_the_error_body()
    {
        using var server = new LoopbackHttpServer(async context =>
        {
            context.Response.StatusCode = 404;
            await context.Response.OutputStream.WriteAsync("no such file"u8.ToArray());
        });
        var target = Path.Combine(_test.Root, "patch.vbundle");
        File.WriteAllText(target, "old");
        var request = WebRequest.Get(server.Url("/patch.vbundle")).DownloadToFile(target).Send();

        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        // The error body stays in memory for the caller to read and must not reach the target.
        Assert.Equal("no such file", request.Text);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(File.Exists(target + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_file_error_naming_it()
    {
        using var server = new LoopbackHttpServer(context => context.Response.OutputStream.WriteAsync(s_resource).AsTask());
        // A plain file stands where the target's directory would have to be, so the path cannot be
        // created or opened.
        var blocker = Path.Combine(_test.Root, "hot");
        File.WriteAllText(blocker, "a file where the download directory should be");
        var target = Path.Combine(blocker, "patch.vbundle");
        var request = WebRequest.Get(server.Url("/patch.vbundle")).DownloadToFile(target).Send();

        Assert.True(RunUntilDone(request));

        Assert.Equal(WebRequestResult.FileError, request.Result);
        Assert.StartsWith("Cannot write " + target + " (", request.Error);
        // The server did reply, so its status is kept although the failure was local.
        Assert.Equal(200, request.ResponseCode);
        Assert.Empty(request.Data);
        Assert.Equal("a file where the download directory should be", File.ReadAllText(blocker));
    }

    /// <summary>Runs frames that do not move the clock until <paramref name="condition"/> holds; the bytes come from another thread.</summary>
    private bool WaitFor(Func<bool> condition) => _host.RunUntil(() => condition() || _neverSet.Wait(1), MaxFrames, 0);

    /// <summary>Writes <paramref name="body"/> up to each cut, then waits for <paramref name="next"/> before going on.</summary>
    private async Task ServeInStages(HttpListenerContext context, byte[] body, int[] cuts, SemaphoreSlim next, bool lengthKnown = true)
    {
        // Chunked transfer is how a body is sent without stating its length.
        if (lengthKnown) context.Response.ContentLength64 = body.Length;
        else context.Response.SendChunked = true;
        var output = context.Response.OutputStream;
        var at = 0;
        foreach (var cut in cuts)
        {
            await output.WriteAsync(body.AsMemory(at, cut - at));
            // Pushes the stage out now; bytes left in a buffer would keep the client short of the
            // cut while the server waits.
            await output.FlushAsync();
            await next.WaitAsync(_stop.Token);
            at = cut;
        }
        // Sends what follows the last cut, 79,999 bytes after a cut at 70,001. The server closes
        // the response once this returns.
        await output.WriteAsync(body.AsMemory(at));
    }

    /// <summary>Answers a "bytes=first-[last]" Range header as a file server does: 206 with the range, 416 past the end.</summary>
    private static async Task ServeRange(HttpListenerContext context, byte[] resource)
    {
        // Needs a Range header to be present. "bytes=100-199" splits into "100" and "199", and
        // "bytes=149900-" into "149900" and an empty string.
        var range = context.Request.Headers["Range"]!["bytes=".Length..].Split('-');
        var first = long.Parse(range[0], CultureInfo.InvariantCulture);
        var last = range[1].Length == 0 ? resource.Length - 1 : Math.Min(long.Parse(range[1], CultureInfo.InvariantCulture), resource.Length - 1);
        // Checked before any success header is set, so a refused range carries the resource's size
        // and no body.
        if (first >= resource.Length)
        {
            context.Response.StatusCode = 416;
            context.Response.AddHeader("Content-Range", "bytes */" + resource.Length);
            return;
        }
        context.Response.StatusCode = 206;
        context.Response.AddHeader("Content-Range", "bytes " + first + "-" + last + "/" + resource.Length);
        // Both ends are inclusive: 100 to 199 is 199 - 100 + 1 = 100 bytes.
        context.Response.ContentLength64 = last - first + 1;
        await context.Response.OutputStream.WriteAsync(resource.AsMemory((int)first, (int)(last - first + 1)));
    }

    /// <summary>
    /// Byte i holds i % 251, so offset 70,000 holds 222 and a stage written one place off would
    /// differ from there on.
    /// </summary>
    private static byte[] MakeResource(int length)
    {
        var bytes = new byte[length];
        // A period that is prime to every cut, so a misplaced byte shows.
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i % 251);
        return bytes;
    }
}
