using System.Net.Sockets;
using System.Text;

namespace Vexa.Engine;

/// <summary>
/// One HTTP request: a GET (<see cref="Get"/>) or a multipart form POST (<see cref="Post"/>), started with
/// <see cref="Send"/>. It runs on a thread-pool thread and completes on the main thread at the start of a
/// frame; a routine waits for it by yielding it. All members are for the main thread.
/// </summary>
/// <remarks>
/// The time-out is measured on the engine clock's real time and checked once per frame, so a stepped
/// clock decides it exactly; when it passes, the network call is cancelled. After completion exactly one
/// of these holds: <see cref="Result"/> is <see cref="WebRequestResult.Success"/> and <see cref="Error"/> is
/// empty, or <see cref="Error"/> says what went wrong.
/// </remarks>
public sealed class WebRequest : IWaitable
{
    private readonly HttpMethod _method;
    private readonly WebForm? _form;
    private WebRequestRunner? _runner;
    private CancellationTokenSource? _cancel;
    private double _sentAt;
    private string? _charset;
    private string? _text;

    private WebRequest(string url, HttpMethod method, WebForm? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("Not an absolute http or https address: " + url, nameof(url));
        }
        Url = url;
        _method = method;
        _form = form;
    }

    /// <summary>The address requested.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method => _method.Method;

    /// <summary>Seconds of real time the request may take once sent; 0 (the default) waits as long as the server does. Set before <see cref="Send"/>.</summary>
    public float Timeout
    {
        get;
        set
        {
            if (IsSent) throw new InvalidOperationException("The time-out is set before the request is sent.");
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out is zero (none) or a positive number of seconds.");
            field = value;
        }
    }

    /// <summary>Whether <see cref="Send"/> has been called.</summary>
    public bool IsSent { get; private set; }

    /// <summary>True once the request has ended in any way; the other results are final from then on.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>
    /// Empty while in progress and on success; otherwise why the request failed: a connection text, "Request timed out",
    /// "Request aborted", or the status line of a non-2xx reply such as "HTTP/1.1 404 Not Found".
    /// </summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The reply body as received (also for non-2xx replies); empty when none arrived.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The reply body decoded with the charset the server named, UTF-8 otherwise; a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(Data, _charset);

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>A GET of <paramref name="url"/>, not yet sent.</summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0) => new(url, HttpMethod.Get, null) { Timeout = timeoutSeconds };

    /// <summary>A multipart POST of <paramref name="form"/> to <paramref name="url"/>, not yet sent. The form is read when the request is sent.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, HttpMethod.Post, form);
    }

    /// <summary>Starts the request on the current host and returns it, so a routine can write <c>yield return request.Send();</c>.</summary>
    public WebRequest Send()
    {
        if (IsSent) throw new InvalidOperationException("A web request is sent only once; create a new one to try again.");
        IsSent = true;
        if (IsDone) return this;
        var host = EngineHost.Current;
        var client = host.WebRequests.Client;
        var message = new HttpRequestMessage(_method, Url) { Content = _form?.CreateContent() };
        _runner = host.WebRequests;
        _cancel = new CancellationTokenSource();
        _sentAt = host.Clock.RealtimeSinceStartup;
        _runner.Started(this);
        var dispatcher = host.Dispatcher;
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(client, message, dispatcher, token), CancellationToken.None);
        return this;
    }

    /// <summary>
    /// Stops the request: it ends at once as <see cref="WebRequestResult.Aborted"/> and its network call is cancelled
    /// (a request not sent yet is never sent). No effect once done.
    /// </summary>
    public void Abort() => Finish(WebRequestResult.Aborted, "Request aborted");

    /// <summary>Ends the request as timed out when its time-out has passed at real time <paramref name="now"/>.</summary>
    internal void CheckTimeout(double now)
    {
        if (Timeout > 0 && now - _sentAt >= Timeout) Finish(WebRequestResult.TimedOut, "Request timed out");
    }

    private void Finish(WebRequestResult result, string error)
    {
        if (IsDone) return;
        IsDone = true;
        Result = result;
        Error = error;
        _cancel?.Cancel();
        _runner?.Ended(this);
    }

    private void Complete(Reply reply)
    {
        // The time-out or an abort may have ended the request while the reply was on its way.
        if (IsDone) return;
        ResponseCode = reply.Code;
        Data = reply.Body;
        _charset = reply.Charset;
        Finish(reply.Result, reply.Error);
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage message, MainThreadDispatcher dispatcher, CancellationToken token)
    {
        Reply reply;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var charset = response.Content.Headers.ContentType?.CharSet;
            reply = response.IsSuccessStatusCode
                ? new Reply(WebRequestResult.Success, "", code, body, charset)
                : new Reply(WebRequestResult.ProtocolError, StatusLine(response), code, body, charset);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Ended on the main thread (time-out, abort, host shut down); nothing is left to report.
            return;
        }
        catch (Exception e)
        {
            reply = new Reply(WebRequestResult.ConnectionError, Describe(e), 0, [], null);
        }
        finally
        {
            message.Dispose();
        }
        dispatcher.Post(() => Complete(reply));
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var line = "HTTP/" + response.Version.Major + "." + response.Version.Minor + " " + (int)response.StatusCode;
        return string.IsNullOrEmpty(response.ReasonPhrase) ? line : line + " " + response.ReasonPhrase;
    }

    private static string Describe(Exception e)
    {
        var kind = e switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Secure connection failed",
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Connection closed before the reply was complete",
            HttpRequestException { InnerException: SocketException } => "Cannot connect to destination host",
            HttpRequestException or IOException => "Connection error",
            _ => "Request failed",
        };
        return kind + " (" + e.Message + ")";
    }

    private static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: UTF-8 is the best guess for a web reply.
            }
        }
        var preamble = encoding.Preamble;
        var body = data.AsSpan();
        if (body.StartsWith(preamble)) body = body[preamble.Length..];
        return encoding.GetString(body);
    }

    private sealed record Reply(WebRequestResult Result, string Error, int Code, byte[] Body, string? Charset);
}
