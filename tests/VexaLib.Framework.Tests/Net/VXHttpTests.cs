/*
 * Tests the HTTP component end to end against a dev update server, and its body codec and query
 * wrapping on their own. The constructor brings up a dialog host, the server and the component;
 * Dispose stops the server before the host. A request only advances while the engine steps frames,
 * so Get and Post start one and then call Pump until the callback has delivered. Retries are
 * checked from the server's side, by counting the requests that reached an address.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vexa.Config;
using Vexa.DevServer;
using Vexa.DevServer.Update;
using Vexa.Engine;
using VexaLib.Framework.Net;
using VexaLib.Framework.Platform;
using VexaLib.Framework.Tests.UI;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.Net;

/// <summary>The HTTP client against the dev update server on loopback, and its body codec against fixed vectors.</summary>
public sealed class VXHttpTests : IDisposable
{
    // Pre-shared key 3 of the test settings, the salt 00 01 … 0f and the text "版本 ok", worked out apart from the code.
    private const string RequestVector = "31000102030405060708090a0b0c0d0e0fa931dd679e46b3a00f";
    /// <summary>
    /// Both vectors share their first 17 bytes, the header byte and the salt, and differ in the 9
    /// bytes of enciphered text.
    /// </summary>
    private const string ReplyVector = "31000102030405060708090a0b0c0d0e0f95a54769944081e7df";
    private const string VectorText = "版本 ok";

    private readonly DialogHost _host = new();
    private readonly UpdateServer _server;
    private readonly VXHttp _http;

    public VXHttpTests()
    {
        // The provider is static and is set before anything else, so that the client takes its
        // settings from the same test data as the server's keys.
        DeploymentSettings.DirectoryProvider = static () => TestSettings.DataDirectory;
        _host.ShipTemplate(Alert.LoadingTemplate, AlertTemplates.Loading());
        _server = UpdateServer.Start(new UpdateServerOptions
        {
            PreSharedKeys = TestSettings.Development.GetHexBytesArray(DevServerHost.PreSharedKeysSetting, 8, 16),
            CrashReportDirectory = Path.Combine(_host.Root, "crashes"),
        });
        var main = new GameObject("Main");
        main.AddComponent<SDKCallback>();
        _http = main.AddComponent<VXHttp>();
    }

    private string Echo => _server.ScriptUrl(UpdateServer.EchoScript);

    public void Dispose()
    {
        // Dispose is synchronous, so it blocks until the server has stopped; the host goes last
        // because the crash directory lies under its root.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Dispose();
    }

    [Fact]
    public void The_body_codec_matches_the_fixed_vectors_in_both_directions()
    {
        var psk = VXKeyGen.GetDefaultKey(3);
        var salt = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();

        Assert.Equal(RequestVector, Convert.ToHexStringLower(VXHttp.Encrypt(VectorText, CipherType.Rc4_Crc32, psk, 3, salt)));
        Assert.Equal(VectorText, VXHttp.Decrypt(Convert.FromHexString(ReplyVector)));
        // Type 0 needs neither key nor salt: the result is the header byte 0 followed by the bytes
        // of "ab".
        Assert.Equal("0061 62".Replace(" ", ""), Convert.ToHexStringLower(VXHttp.Encrypt("ab", CipherType.None, null, 0, null)));
        Assert.Equal("ab", VXHttp.Decrypt([0, 0x61, 0x62]));
        // The two directions differ: a request body is not a reply body.
        Assert.NotEqual(VectorText, VXHttp.Decrypt(Convert.FromHexString(RequestVector)));
    }

    [Fact]
    public void Encrypt_draws_a_key_and_salt_the_server_reads_and_refuses_unknown_types_and_key_indexes()
    {
        var body = VXHttp.Encrypt(VectorText);
        var codec = new BodyCodec(TestSettings.Development.GetHexBytesArray(DevServerHost.PreSharedKeysSetting, 8, 16));

        // The text is 9 bytes in UTF-8; one header byte and 16 bytes of salt bring the body to 26,
        // as the cipher does not change the length.
        Assert.Equal(Encoding.UTF8.GetByteCount(VectorText) + 17, body.Length);
        Assert.Equal(1, body[0] & 0x0F);
        // The low half of the header byte is the cipher type and the high half the key index, from
        // 0 to 7 for the eight keys.
        Assert.InRange(body[0] >> 4, 0, 7);
        Assert.Equal((VectorText, 1), codec.ReadRequest(body));
        Assert.Equal(VectorText, VXHttp.Decrypt(codec.WriteReply(VectorText, 1)));
        Assert.Equal("Undefined cipher type: 2", Assert.Throws<ArgumentException>(() => VXHttp.Encrypt("x", 2, new byte[16], 0, new byte[16])).Message);
        // 8 * 16 + 1 is type 1 with key index 8, one past the last key. The 20 bytes after it are
        // enough for a salt, so it is the index that fails.
        Assert.Throws<ArgumentOutOfRangeException>(() => VXHttp.Decrypt([8 * 16 + 1, .. new byte[20]]));
    }

    [Fact]
    public void An_enciphered_body_goes_to_the_server_and_its_enciphered_answer_comes_back()
    {
        var request = WebRequest.Post(Echo, VXHttp.Encrypt("{\"uid\":7,\"名\":\"x\"}"), "application/octet-stream").Send();

        Assert.True(Pump(() => request.IsDone));
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"uid\":7,\"名\":\"x\"}", VXHttp.Decrypt(request.Data));
    }

    [Fact]
    public void Failed_attempts_are_retried_up_to_three_times_in_all()
    {
        var url = Echo + "?x=1";
        // Two failures and a success make three requests, so the caller sees only the good answer.
        _server.SetFault(url, new HttpFaultRule(HttpFault.ServerError) { Times = 2 });
        var (text, error) = Get(url);
        Assert.Equal(("x=1", (string?)null), (text, error));
        Assert.Equal(3, _server.CountOf(url));

        // The log is emptied so that the count starts again from zero for the next request.
        _server.ClearRequests();
        _server.SetFault(url, new HttpFaultRule(HttpFault.ServerError));
        Assert.Equal(((string?)null, "http error: url=" + url + ",\n responseCode=500"), Get(url));
        Assert.Equal(3, _server.CountOf(url));

        _server.ClearRequests();
        // The number is the total of attempts, not of repeats: 5 gives exactly 5 requests.
        VXHttp.SetTryoutTime(5);
        Get(url);
        Assert.Equal(5, _server.CountOf(url));
    }

    [Theory]
    [InlineData(HttpFault.NotFound, null, "responseCode=404")]
    [InlineData(HttpFault.ServerError, null, "responseCode=500")]
    [InlineData(HttpFault.ResetConnection, null, "error=")]
    [InlineData(HttpFault.TruncatedBody, null, "error=")]
    [InlineData(HttpFault.SlowBody, "x=1", null)]
    public void Each_fault_of_every_attempt_ends_in_its_outcome(HttpFault fault, string? text, string? errorPart)
    {
        var url = Echo + "?x=1";
        // With one byte per piece, "x=1" takes three pauses of 20 ms, far below the time-out, so
        // the slow body still succeeds.
        _server.SetFault(url, new HttpFaultRule(fault) { Delay = TimeSpan.FromMilliseconds(20), PieceSize = 1 });

        var (gotText, error) = Get(url);

        Assert.Equal(text, gotText);
        if (errorPart == null) Assert.Null(error);
        else Assert.StartsWith("http error: url=" + url + ",\n " + errorPart, error, StringComparison.Ordinal);
        // A slow answer is a success and is fetched once; the other faults hit each attempt and
        // use up all three.
        Assert.Equal(fault == HttpFault.SlowBody ? 1 : 3, _server.CountOf(url));
    }

    [Fact]
    public void A_body_whose_bytes_were_changed_is_handed_over_as_it_came()
    {
        var url = Echo + "?x=1";
        _server.SetFault(url, new HttpFaultRule(HttpFault.WrongMd5) { Times = 1 });

        var (text, error) = Get(url);

        Assert.Null(error);
        Assert.NotEqual("x=1", text);
        // Length and status are right, and the client does not check contents, so a caller that
        // needs intact data must compare a hash itself.
        Assert.Equal(3, text!.Length);
    }

    [Fact]
    public void No_answer_ends_each_attempt_after_five_seconds_of_the_engine_clock()
    {
        var url = Echo + "?x=1";
        _server.SetFault(url, new HttpFaultRule(HttpFault.NoAnswer));
        (string? Text, string? Error)? outcome = null;
        _http.Send(null, url, (t, e) => outcome = (t, e));

        // Each attempt is cut at 5 s; three attempts take 15 s of stepped time, whatever the wall clock does.
        Assert.False(Pump(() => outcome != null, 0.5f, 28));
        // The 28 frames of half a second came to 14 s, short of the third time-out; up to ten more
        // carry the clock past 15 s.
        Assert.True(Pump(() => outcome != null, 0.5f, 10));
        Assert.Null(outcome!.Value.Text);
        Assert.StartsWith("http error: url=" + url + ",\n error=", outcome.Value.Error, StringComparison.Ordinal);
        Assert.Equal(3, _server.CountOf(url));
    }

    [Fact]
    public void An_enciphered_query_travels_in_Base64_and_a_code_1_reply_is_unwrapped()
    {
        Assert.Equal(("x=1&y=版", (string?)null), Get(Echo + "?x=1&y=版", needEncrypt: true));
        // The address is percent-encoded on the way, so the logged query is unescaped before the
        // comparison.
        Assert.Equal("code=1&func=" + Convert.ToBase64String(Encoding.UTF8.GetBytes("x=1&y=版")), Uri.UnescapeDataString(_server.Requests[^1].Query));

        _server.WrapReplies = true;
        _server.Reply = UpdateReply.PackageUpdate(2, "https://example.com/get");
        // This query is sent unwrapped, which shows that unwrapping depends on the reply and not
        // on how the request was made.
        var (text, _) = Get(_server.ScriptUrl(UpdateServer.UpdateScript) + "?func=nupdate&platform=local");
        Assert.Equal(2, (int)JsonNode.Parse(text!)!["data"]!["mode"]!);
    }

    /// <summary>
    /// eD0x is the Base64 of "x=1". An address without a query stays as it is, and so does one
    /// whose question mark is at index 0, as nothing stands before it.
    /// </summary>
    [Theory]
    [InlineData("http://h/a?x=1", "http://h/a?code=1&func=eD0x")]
    [InlineData("http://h/a", "http://h/a")]
    [InlineData("?x=1", "?x=1")]
    [InlineData("a?x=1", "a?code=1&func=eD0x")]
    public void The_query_is_wrapped_only_after_the_first_character(string url, string wrapped) => Assert.Equal(wrapped, VXHttp.WrapQuery(url));

    /// <summary>
    /// Only the string "1" counts as the mark. With the number 1, or with text that is not JSON,
    /// the whole body is returned unchanged; aGk= decodes to "hi".
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"1\",\"msg\":\"aGk=\"}", "hi")]
    [InlineData("{\"code\":1,\"msg\":\"aGk=\"}", "{\"code\":1,\"msg\":\"aGk=\"}")]
    [InlineData("plain", "plain")]
    public void A_reply_is_unwrapped_only_when_it_carries_code_1(string body, string text) => Assert.Equal(text, VXHttp.Unwrap(body));

    [Fact]
    public void A_code_1_reply_with_a_damaged_msg_is_an_error_of_the_routine()
    {
        // Three kinds of damage end in the same exception: a msg that is not Base64, one that
        // decodes to the byte FF, which is not valid UTF-8, and one that is missing.
        Assert.Throws<FormatException>(() => VXHttp.Unwrap("{\"code\":\"1\",\"msg\":\"!!\"}"));
        Assert.Throws<FormatException>(() => VXHttp.Unwrap("{\"code\":\"1\",\"msg\":\"/w==\"}"));
        Assert.Throws<FormatException>(() => VXHttp.Unwrap("{\"code\":\"1\"}"));
    }

    [Fact]
    public void A_form_is_posted_once_and_its_failures_are_named()
    {
        var form = new WebForm().AddField("uid", "7").AddFile("shot", [1, 2, 3], "shot.png");
        var (text, error) = Post(Echo, form);
        Assert.Null(error);
        Assert.Equal("7", (string)JsonNode.Parse(text!)!["uid"]!);
        Assert.Equal(3, (int)JsonNode.Parse(text!)!["shot"]!["size"]!);

        _server.SetFault(Echo, new HttpFaultRule(HttpFault.ServerError));
        Assert.Equal(((string?)null, "http error: url=" + Echo + ",\n responseCode=500"), Post(Echo, new WebForm().AddField("a", "b")));
        _server.SetFault(Echo, new HttpFaultRule(HttpFault.ResetConnection));
        // A lost connection is named "network error" here, whereas a bad status is an "http
        // error"; a GET uses the second name for both.
        Assert.StartsWith("network error: url=" + Echo + ",\n error=", Post(Echo, new WebForm().AddField("a", "b")).Error, StringComparison.Ordinal);
        // One good post and two failed ones make 3, so a failed post is not repeated.
        Assert.Equal(3, _server.CountOf(Echo));
    }

    [Fact]
    public void The_busy_box_shows_while_the_request_runs_and_is_closed_with_its_end()
    {
        var url = Echo + "?x=1";
        // The delay keeps the request running long enough for the box to be seen after the first
        // frame.
        _server.SetFault(url, new HttpFaultRule(HttpFault.SlowBody) { Delay = TimeSpan.FromMilliseconds(300) });
        var done = false;
        _http.Send("正在检查游戏版本。", url, (_, _) => done = true);

        _host.Step();
        Assert.True(LoadingBoxShown());
        Assert.True(Pump(() => done));
        // The box goes away with the end of a frame, so one more step is needed after the
        // callback.
        _host.Step();
        Assert.False(LoadingBoxShown());
    }

    [Fact]
    public void The_component_is_the_instance_while_it_lives()
    {
        Assert.Same(_http, VXHttp.Instance);
        Vexa.Engine.Object.Destroy(_http.GameObject);
        // Destruction waits for the end of the frame, and only then is the instance cleared.
        _host.Step();
        Assert.Null(VXHttp.Instance);
    }

    [Fact]
    public void Script_addresses_join_the_server_the_project_and_the_script()
    {
        // The two builders differ only in the server they put in front; the project and the script
        // follow in the same way.
        Assert.Equal("http://127.0.0.1:8470/zt9/zt9-main/" + FrameworkConfig.ProjectName + "/update_new_frame.php", UrlConfig.CreateFullUrl("update_new_frame.php"));
        Assert.Equal("https://test.vexa.invalid/zt9/zt9-main/" + FrameworkConfig.ProjectName + "/update_new_frame.php", UrlConfig.CreateTestUrl("update_new_frame.php"));
    }

    /// <summary>
    /// Looks through the direct children of the alert root for a living loading box; without a root
    /// the answer is false.
    /// </summary>
    private static bool LoadingBoxShown() =>
        GameObject.Find(Alert.RootName) is { } root && Enumerable.Range(0, root.Transform.ChildCount).Any(i => root.Transform.GetChild(i).GetComponent<AlertLoading>() is { IsAlive: true });

    /// <summary>
    /// The outcome stays null until the callback runs, which keeps "no answer yet" apart from an
    /// answer whose text is null. The null message asks for no busy box.
    /// </summary>
    private (string? Text, string? Error) Get(string url, bool needEncrypt = false)
    {
        (string? Text, string? Error)? outcome = null;
        _http.Send(null, url, (t, e) => outcome = (t, e), needEncrypt);
        Assert.True(Pump(() => outcome != null), "no answer to " + url);
        return outcome!.Value;
    }

    private (string? Text, string? Error) Post(string url, WebForm form)
    {
        (string? Text, string? Error)? outcome = null;
        _http.Post(null, url, form, (t, e) => outcome = (t, e));
        Assert.True(Pump(() => outcome != null), "no answer to " + url);
        return outcome!.Value;
    }

    // The server answers from other threads: each frame waits a millisecond of real time for it, and the
    // engine clock moves no faster, so a 5-second time-out takes at least 5 seconds of the wall clock.
    private bool Pump(Func<bool> condition, float dt = 0.001f, int maxFrames = 15000)
    {
        // The event is never set, so Wait(1) returns false after about a millisecond: it only
        // slows the frame down and never ends the loop. By default 15000 frames of 0.001 s give a
        // request up to 15 s on the engine clock.
        using var pause = new ManualResetEventSlim();
        return _host.Host.RunUntil(() => condition() || pause.Wait(1), maxFrames, dt);
    }
}
