using System.Buffers;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Vexa.Engine;

/// <summary>
/// One HTTP request: a GET (<see cref="Get"/>), a multipart form POST (<see cref="Post(string, WebForm)"/>) or a POST of
/// raw bytes (<see cref="Post(string, byte[], string)"/>), started with <see cref="Send"/>. It runs on a thread-pool thread and completes on the main thread at the start of a
/// frame; a routine waits for it by yielding it. All members are for the main thread.
/// </summary>
/// <remarks>
/// The time-out is measured on the engine clock's real time and checked once per frame, so a stepped
/// clock decides it exactly; when it passes, the network call is cancelled. After completion exactly one
/// of these holds: <see cref="Result"/> is <see cref="WebRequestResult.Success"/> and <see cref="Error"/> is
/// empty, or <see cref="Error"/> says what went wrong. The body is read as it arrives, so
/// <see cref="BytesReceived"/> grows while the request is in flight.
/// </remarks>
public sealed partial class WebRequest : IWaitable
{
    // The characters of an HTTP token, which a header name is.
    private static readonly SearchValues<char> s_tokenChars =
        SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    private readonly HttpMethod _method;
    private readonly WebForm? _form;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private List<(string Name, string Value, bool DescribesBody)>? _headers;
    private WebRequestFile? _file;
    private WebRequestRunner? _runner;
    private CancellationTokenSource? _cancel;
    private double _sentAt;
    private string? _charset;
    private string? _text;
    private long _received;
    private long _total = -1;

    private WebRequest(string url, HttpMethod method, WebForm? form, byte[]? body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("Not an absolute http or https address: " + url, nameof(url));
        }
        Url = url;
        _method = method;
        _form = form;
        _body = body;
        _contentType = contentType;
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
    /// "Request aborted", the status line of a non-2xx reply such as "HTTP/1.1 404 Not Found", or, for
    /// <see cref="WebRequestResult.FileError"/>, "Cannot write" and the file.
    /// </summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>
    /// The reply body as received (also for non-2xx replies); empty when none arrived, and empty after a 2xx reply
    /// whose body went to the file of <see cref="DownloadToFile"/>.
    /// </summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The reply body decoded with the charset the server named, UTF-8 otherwise; a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(Data, _charset);

    /// <summary>
    /// The reply's headers by case-insensitive name, content headers included (Content-Type, Content-Length,
    /// Content-Range...); a header sent more than once holds its values joined by ", ". Empty until the request
    /// completes with a reply. A reply the client decompressed has no Content-Encoding and no Content-Length.
    /// </summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = ReadOnlyDictionary<string, string>.Empty;

    /// <summary>
    /// Body bytes received so far (after decompression). While in flight it is read live from the network thread,
    /// so it can grow between two reads in one frame and never goes back; once <see cref="IsDone"/> it is final.
    /// </summary>
    public long BytesReceived => IsDone ? _received : Interlocked.Read(ref _receivedLive);

    /// <summary>
    /// The length of the body from the reply's Content-Length (for a 206 reply the length of the range), known once
    /// the headers have arrived; -1 while unknown. A request that succeeds ends with it equal to <see cref="BytesReceived"/>.
    /// </summary>
    public long TotalBytes => IsDone ? _total : Interlocked.Read(ref _totalLive);

    /// <summary>1 once the request has succeeded; before that <see cref="BytesReceived"/> ÷ <see cref="TotalBytes"/>, or 0 while the total is unknown or 0.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success) return 1;
            var total = TotalBytes;
            return total > 0 ? (float)Math.Min(1.0, (double)BytesReceived / total) : 0;
        }
    }

    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>The value of the reply header <paramref name="name"/> (any case, content headers included), or null when the reply has none or has not arrived.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ResponseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>A GET of <paramref name="url"/>, not yet sent.</summary>
    public static WebRequest Get(string url, float timeoutSeconds = 0) => new(url, HttpMethod.Get, null, null, null) { Timeout = timeoutSeconds };

    /// <summary>A multipart POST of <paramref name="form"/> to <paramref name="url"/>, not yet sent. The form is read when the request is sent.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, HttpMethod.Post, form, null, null);
    }

    /// <summary>
    /// A POST of <paramref name="body"/> as it is, sent with the Content-Type <paramref name="contentType"/> (such as
    /// "application/octet-stream"), not yet sent. The bytes are copied, so later changes to the array do not reach the request.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        if (!MediaTypeHeaderValue.TryParse(contentType, out _))
        {
            throw new ArgumentException("Not a content type such as \"application/octet-stream\": " + contentType, nameof(contentType));
        }
        return new WebRequest(url, HttpMethod.Post, null, (byte[])body.Clone(), contentType);
    }

    /// <summary>
    /// Sends the header <paramref name="name"/>: <paramref name="value"/> with the request, replacing a value set before
    /// under the same name (any case). Content headers describe the body, so a GET refuses them, a form POST refuses
    /// Content-Type (the form names its part boundary there) and every request refuses Content-Length (the body
    /// gives it). Set before <see cref="Send"/>; returns the request.
    /// </summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        ThrowIfSent("Request headers are");
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().ContainsAnyExcept(s_tokenChars))
        {
            throw new ArgumentException("Not a header name (letters, digits and !#$%&'*+-.^_`|~ only): \"" + name + "\"", nameof(name));
        }
        if (value.AsSpan().ContainsAny('\r', '\n', '\0'))
        {
            throw new ArgumentException("The value of header " + name + " holds a line break or a NUL character.", nameof(value));
        }
        bool describesBody;
        using (var probe = new HttpRequestMessage())
        {
            // The client keeps content headers with the body, apart from the request's own.
            describesBody = !probe.Headers.TryAddWithoutValidation(name, value);
        }
        if (describesBody)
        {
            if (_form == null && _body == null) throw new ArgumentException(name + " describes a request body, and a " + Method + " sends none.", nameof(name));
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException("Content-Length is given by the body.", nameof(name));
            if (_form != null && name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException("A form POST sets its own Content-Type, which names the part boundary.", nameof(name));
            }
        }
        _headers ??= [];
        _headers.RemoveAll(header => header.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value, describesBody));
        return this;
    }

    /// <summary>
    /// Asks for the bytes <paramref name="from"/> to <paramref name="to"/> of the resource, both included (to its end when
    /// <paramref name="to"/> is null), through the Range header, to resume a download. A server that honours it replies
    /// 206 Partial Content with those bytes only, which is a success; one that ignores it replies 200 with the whole
    /// body (see <see cref="ResponseCode"/>); 416 (nothing to send from there) is a protocol error. Set before <see cref="Send"/>; returns the request.
    /// </summary>
    public WebRequest SetRange(long from, long? to = null)
    {
        ThrowIfSent("The range is");
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        if (to < from) throw new ArgumentOutOfRangeException(nameof(to), to, "The last byte of a range is not before its first (" + from + ").");
        var range = "bytes=" + from.ToString(CultureInfo.InvariantCulture) + "-" + to?.ToString(CultureInfo.InvariantCulture);
        return SetRequestHeader("Range", range);
    }

    /// <summary>
    /// Streams the body of a 2xx reply into the file at <paramref name="path"/> instead of <see cref="Data"/>. The network
    /// thread writes it to the temporary file beside <paramref name="path"/> (<see cref="AtomicFile.OpenTemporary"/>),
    /// which the main thread moves into place when the request completes as a success. After a failure, a time-out, an
    /// abort or a non-2xx reply (whose body goes to <see cref="Data"/> as usual) the file at <paramref name="path"/> is as
    /// it was and the temporary file is removed; when the request ended while the body was arriving, the network thread
    /// removes it once its call has stopped, and a later download to the same path waits for that. Set before
    /// <see cref="Send"/>; returns the request.
    /// </summary>
    public WebRequest DownloadToFile(string path)
    {
        ThrowIfSent("The download file is");
        ArgumentException.ThrowIfNullOrEmpty(path);
        _file = new WebRequestFile(Path.GetFullPath(path));
        return this;
    }

    /// <summary>Starts the request on the current host and returns it, so a routine can write <c>yield return request.Send();</c>.</summary>
    public WebRequest Send()
    {
        if (IsSent) throw new InvalidOperationException("A web request is sent only once; create a new one to try again.");
        IsSent = true;
        if (IsDone) return this;
        var host = EngineHost.Current;
        var client = host.WebRequests.Client;
        var message = CreateMessage();
        _runner = host.WebRequests;
        _cancel = new CancellationTokenSource();
        _sentAt = host.Clock.RealtimeSinceStartup;
        _runner.Started(this);
        var previousWriter = _file == null ? Task.CompletedTask : _runner.ClaimFile(_file);
        var dispatcher = host.Dispatcher;
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(client, message, previousWriter, dispatcher, token), CancellationToken.None);
        return this;
    }

    /// <summary>
    /// Stops the request: it ends at once as <see cref="WebRequestResult.Aborted"/> and its network call is cancelled
    /// (a request not sent yet is never sent; the target of <see cref="DownloadToFile"/> is left as it was). No effect once done.
    /// </summary>
    public void Abort() => Finish(WebRequestResult.Aborted, "Request aborted");

    /// <summary>Ends the request as timed out when its time-out has passed at real time <paramref name="now"/>.</summary>
    internal void CheckTimeout(double now)
    {
        if (Timeout > 0 && now - _sentAt >= Timeout) Finish(WebRequestResult.TimedOut, "Request timed out");
    }

    private void ThrowIfSent(string what)
    {
        if (IsSent) throw new InvalidOperationException(what + " set before the request is sent.");
    }

    private HttpRequestMessage CreateMessage()
    {
        HttpContent? content = _form?.CreateContent();
        if (_body != null)
        {
            content = new ByteArrayContent(_body);
            content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        var message = new HttpRequestMessage(_method, Url) { Content = content };
        if (_headers == null) return message;
        foreach (var (name, value, describesBody) in _headers)
        {
            HttpHeaders headers = describesBody ? content!.Headers : message.Headers;
            headers.Remove(name);
            headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private void Finish(WebRequestResult result, string error)
    {
        if (IsDone) return;
        _received = Interlocked.Read(ref _receivedLive);
        _total = Interlocked.Read(ref _totalLive);
        if (result == WebRequestResult.Success && _total < 0) _total = _received;
        IsDone = true;
        Result = result;
        Error = error;
        _cancel?.Cancel();
        _file?.End();
        _runner?.Ended(this);
    }

    private void Complete(Reply reply)
    {
        // The time-out or an abort may have ended the request while the reply was on its way.
        if (IsDone) return;
        ResponseCode = reply.Code;
        ResponseHeaders = reply.Headers;
        Data = reply.Body;
        _charset = reply.Charset;
        if (reply.Result == WebRequestResult.Success && _file != null && !_file.Commit())
        {
            Finish(WebRequestResult.FileError, _file.Failure!);
            return;
        }
        Finish(reply.Result, reply.Error);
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
}
