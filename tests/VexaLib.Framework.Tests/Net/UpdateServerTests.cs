/*
 * Drives the dev update server with an ordinary HttpClient and checks its update replies, file
 * serving, injected faults, echo script and crash report store. InitializeAsync writes a small hot
 * set to a temporary directory and starts a server on it, and DisposeAsync undoes both. xUnit does
 * this for each test, so request logs, faults and stored reports start empty. Tests set replies or
 * faults on the server object directly, send requests over HTTP, and then often compare the
 * server's own log with what they sent.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vexa.DevServer;
using Vexa.DevServer.Update;

namespace VexaLib.Framework.Tests.Net;

/// <summary>The dev update server seen through a plain HTTP client: what it answers, serves, spoils and logs.</summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("vexa-update-server-").FullName;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private UpdateServer _server = null!;

    public Task InitializeAsync()
    {
        // Only this subdirectory is handed to the server; its parent holds the file that must stay
        // out of reach.
        var hot = Directory.CreateDirectory(Path.Combine(_root, "hot")).FullName;
        Directory.CreateDirectory(Path.Combine(hot, "AssetBundle"));
        File.WriteAllText(Path.Combine(hot, "AssetBundle", "title.ab"), "new title bundle");
        // This file is left out of the list written next, yet the server still serves it.
        File.WriteAllText(Path.Combine(hot, "DllConfig1"), "module");
        // A list line reads path, MD5 and size, parted by bars; "new title bundle" is 16 bytes
        // long.
        File.WriteAllText(Path.Combine(hot, UpdateServer.FileListName), "AssetBundle/title.ab|" + Md5("new title bundle") + "|16\n");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside the set");
        _server = UpdateServer.Start(new UpdateServerOptions
        {
            PreSharedKeys = TestSettings.Development.GetHexBytesArray(DevServerHost.PreSharedKeysSetting, 8, 16),
            HotSetDirectory = hot,
            CrashReportDirectory = Path.Combine(_root, "crashes"),
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it no longer uses the directory when that is deleted.
        await _server.DisposeAsync();
        _client.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task The_update_query_answers_the_reply_of_its_platform_parameter()
    {
        _server.HotUpdateTestReply = _server.HotSetReply("1.0.1", force: true);
        _server.PackageUpdateTestReply = UpdateReply.PackageUpdate(3, "https://store.example/vexa");
        // Only the platform is left open in the query, so the three answers can differ through
        // nothing else.
        var query = _server.ScriptUrl(UpdateServer.UpdateScript) + "?func=nupdate&platform={0}&channel=dev&ver=1.0.0&installedVersion=1.0.0&platformOS=0";

        var none = JsonNode.Parse(await _client.GetStringAsync(string.Format(query, "local")))!;
        var hot = JsonNode.Parse(await _client.GetStringAsync(string.Format(query, UpdateServer.HotUpdateTestPlatform)))!;
        var package = JsonNode.Parse(await _client.GetStringAsync(string.Format(query, UpdateServer.PackageUpdateTestPlatform)))!;

        Assert.Equal(0, (int)none["type"]!);
        Assert.Null(none["data"]);
        // The clock moves between runs, so the time is held against a lower bound instead of an
        // exact value.
        Assert.True((long)none["time"]! > 1_700_000_000);
        Assert.Equal(1, (int)hot["type"]!);
        Assert.Equal("1.0.1", (string)hot["data"]!["ver"]!);
        Assert.Equal(_server.HotSetUrl, (string)hot["data"]!["url"]!);
        Assert.Equal(1, (int)hot["data"]!["force"]!);
        // The MD5 in the reply is that of the file list itself, not of a file named in it. The
        // list is plain ASCII written without a byte order mark, so hashing its text equals
        // hashing its bytes.
        Assert.Equal(Md5(File.ReadAllText(Path.Combine(_server.HotSetDirectory!, UpdateServer.FileListName))), (string)hot["data"]!["md5"]!);
        Assert.Equal(2, (int)package["type"]!);
        Assert.Equal(3, (int)package["data"]!["mode"]!);
        Assert.Equal("https://store.example/vexa", (string)package["data"]!["url"]!);
        // The requests were awaited one after another, so the log holds them in this order.
        Assert.Equal(["local", "hot_update", "pkg_update"], _server.Requests.Select(r => r.Parameters["platform"]));
    }

    [Fact]
    public async Task A_wrapped_query_is_read_and_wrapped_replies_carry_the_reply_in_Base64()
    {
        _server.WrapReplies = true;
        // The whole query string becomes the Base64 value of func, and code=1 beside it marks the
        // query as wrapped.
        var wrapped = Convert.ToBase64String(Encoding.UTF8.GetBytes("func=nupdate&platform=local&ver=1.0.0"));

        var body = JsonNode.Parse(await _client.GetStringAsync(_server.ScriptUrl(UpdateServer.UpdateScript) + "?code=1&func=" + wrapped))!;

        // The code is the JSON string "1", not a number; the cast would throw on a number.
        Assert.Equal("1", (string)body["code"]!);
        var reply = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String((string)body["msg"]!)))!;
        Assert.Equal(0, (int)reply["type"]!);
        // The log holds the parameters as read after unwrapping, so ver can be found although it
        // never appeared openly in the address.
        Assert.Equal("1.0.0", _server.Requests.Single().Parameters["ver"]);
    }

    [Fact]
    public async Task The_hot_set_is_served_as_files_and_nothing_outside_it()
    {
        Assert.Equal("new title bundle", await _client.GetStringAsync(_server.HotSetUrl + "/AssetBundle/title.ab"));
        // A list path that begins with "/" keeps it after the base address.
        Assert.Equal("module", await _client.GetStringAsync(_server.HotSetUrl + "//DllConfig1"));
        // Uri resolves a plain "/../" before sending, so the first address reaches the server as a
        // path outside the hot set; the second tries the dots percent-encoded. The third stays
        // inside but names no file, and must look just the same to the client.
        foreach (var outside in new[] { "/../secret.txt", "/%2E%2E/secret.txt", "/AssetBundle/missing.ab" })
        {
            using var response = await _client.GetAsync(_server.HotSetUrl + outside);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            // The body is checked as well as the status, because a 404 could still carry the
            // file's text.
            Assert.DoesNotContain("outside the set", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_range_of_a_hot_set_file_is_served_for_a_download_that_resumes()
    {
        var url = _server.HotSetUrl + "/AssetBundle/title.ab";
        // The file has 16 bytes, numbered 0 to 15, and both ends of a range are included. Starting
        // at 4 leaves 12 bytes, an end of 99 is cut back to 15, and a start of 16 lies just past
        // the end, so it gets 416 with only the total size.
        foreach (var (from, to, status, body, contentRange) in new (long, long?, HttpStatusCode, string, string)[]
        {
            (4, null, HttpStatusCode.PartialContent, "title bundle", "bytes 4-15/16"),
            (0, 2, HttpStatusCode.PartialContent, "new", "bytes 0-2/16"),
            (10, 99, HttpStatusCode.PartialContent, "bundle", "bytes 10-15/16"),
            (16, null, HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */16"),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, to);
            using var response = await _client.SendAsync(request);
            Assert.Equal(status, response.StatusCode);
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
            Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        }
    }

    [Fact]
    public async Task Each_fault_spoils_the_answers_of_its_path_as_often_as_asked()
    {
        var url = _server.HotSetUrl + "/AssetBundle/title.ab";
        var expected = Encoding.UTF8.GetBytes("new title bundle");

        // Times = 1 spends the fault on one request, so the next GET must return the file
        // untouched.
        _server.SetFault(url, new HttpFaultRule(HttpFault.ServerError) { Times = 1, Text = "disk on fire" });
        using (var response = await _client.GetAsync(url))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            Assert.Equal("disk on fire", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(expected, await _client.GetByteArrayAsync(url));

        _server.SetFault(url, new HttpFaultRule(HttpFault.NotFound) { Times = 1 });
        using (var response = await _client.GetAsync(url))
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        _server.SetFault(url, new HttpFaultRule(HttpFault.WrongMd5) { Times = 1 });
        var spoiled = await _client.GetByteArrayAsync(url);
        // The spoiled body keeps its length, so a size check alone would let it pass and only the
        // hash tells.
        Assert.Equal(expected.Length, spoiled.Length);
        Assert.NotEqual(Md5("new title bundle"), Convert.ToHexStringLower(MD5.HashData(spoiled)));

        _server.SetFault(url, new HttpFaultRule(HttpFault.TruncatedBody) { Times = 1 });
        // The body ends before its announced length, which HttpClient reports as an exception
        // instead of returning the part it received.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(url));

        _server.SetFault(url, new HttpFaultRule(HttpFault.ResetConnection) { Times = 1 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(url));

        _server.SetFault(url, new HttpFaultRule(HttpFault.SlowBody) { Times = 1, PieceSize = 4, Delay = TimeSpan.FromMilliseconds(50) });
        var slow = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(expected, await _client.GetByteArrayAsync(url));
        // 16 bytes in pieces of 4 make 4 pieces, and 4 pauses of 50 ms make at least 200 ms.
        Assert.True(slow.Elapsed >= TimeSpan.FromMilliseconds(200), "4 pieces after a pause each, in " + slow.Elapsed);

        // Without Times the fault stays until it is removed, hence the null rule after the
        // impatient client has given up at 300 ms.
        _server.SetFault(url, new HttpFaultRule(HttpFault.NoAnswer));
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
        {
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetByteArrayAsync(url));
        }
        _server.SetFault(url, null);
        Assert.Equal(expected, await _client.GetByteArrayAsync(url));

        // Seven faulty requests and two clean ones make 9; the log marks the clean ones with null,
        // the second and the last.
        Assert.Equal(9, _server.CountOf(url));
        Assert.Equal(
            [HttpFault.ServerError, null, HttpFault.NotFound, HttpFault.WrongMd5, HttpFault.TruncatedBody, HttpFault.ResetConnection, HttpFault.SlowBody, HttpFault.NoAnswer, null],
            _server.Requests.Where(r => r.Path == "/hot/AssetBundle/title.ab").Select(r => r.Fault));
    }

    [Fact]
    public async Task The_echo_script_answers_queries_forms_and_enciphered_bodies()
    {
        var echo = _server.ScriptUrl(UpdateServer.EchoScript);
        // The echo returns the query as it reads after decoding, so the answer is the inner text
        // and not its Base64 form.
        Assert.Equal("x=1", await _client.GetStringAsync(echo + "?code=1&func=" + Convert.ToBase64String("x=1"u8.ToArray())));

        using var form = new MultipartFormDataContent { { new StringContent("7"), "uid" }, { new ByteArrayContent([1, 2, 3]), "shot", "shot.png" } };
        using var formAnswer = await _client.PostAsync(echo, form);
        var fields = JsonNode.Parse(await formAnswer.Content.ReadAsStringAsync())!;
        Assert.Equal("7", (string)fields["uid"]!);
        // For a file part the echo gives the size, here 3 bytes, while a plain field comes back as
        // its value.
        Assert.Equal(3, (int)fields["shot"]!["size"]!);

        // Type 0 both ways: the header byte 0, then the text.
        using var plain = await _client.PostAsync(echo, new ByteArrayContent([0, .. "ab"u8]));
        Assert.Equal(new byte[] { 0, (byte)'a', (byte)'b' }, await plain.Content.ReadAsByteArrayAsync());
        // A body that starts with 5 must be refused with a status, not echoed or left to break the
        // server.
        using var broken = await _client.PostAsync(echo, new ByteArrayContent([5, 1]));
        Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
    }

    [Fact]
    public async Task A_crash_envelope_is_stored_as_a_file_gzip_or_plain()
    {
        var envelope = "{\"event_id\":\"1\"}\n{\"type\":\"event\"}\n{\"message\":\"boom\"}\n";
        using var gzipped = new MemoryStream();
        // The gzip stream has to be disposed before ToArray, because only then are its last block
        // and trailer written; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new GZipStream(gzipped, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(envelope));
        var zipped = new ByteArrayContent(gzipped.ToArray());
        // This header is what tells the server to unpack the body; the second post goes without it
        // and is stored as it is.
        zipped.Headers.ContentEncoding.Add("gzip");

        using var first = await _client.PostAsync(_server.BaseUrl + "/api/1/envelope/", zipped);
        using var second = await _client.PostAsync(_server.BaseUrl + "/api/2/envelope/", new StringContent("plain"));
        // The path takes a number at this place, so "x" is not found, and the list of reports
        // below shows that nothing was stored for it.
        using var wrong = await _client.PostAsync(_server.BaseUrl + "/api/x/envelope/", new StringContent("nope"));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, wrong.StatusCode);
        // The reports come back in the order of posting, and the gzip one is already unpacked on
        // disk.
        Assert.Equal([envelope, "plain"], _server.CrashReports.Select(File.ReadAllText));
        Assert.Equal("http://vexadev@" + _server.EndPoint + "/1", _server.CrashReportAddress(1));
    }

    /// <summary>
    /// Gives lower-case hex of the UTF-8 bytes, the form that the file list and the update reply
    /// are compared in.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
