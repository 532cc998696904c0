using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Vexa.Config;

namespace Vexa.DevServer.Update;

/// <summary>
/// The development update server on Kestrel: under the main server's address it answers the update query
/// "update_new_frame.php" (with the reply a test chose, and the test answers for the platform parameters
/// "hot_update" and "pkg_update") and "echo.php" (query, form and enciphered-body echoes); it serves a hot-update set
/// as files under "/hot/", collects crash reports (<c>POST /api/{project}/envelope/</c>) into files, logs every
/// request and spoils the answers of the paths a test names. Any thread.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    /// <summary>The main server's path on this server; main server address = <see cref="BaseUrl"/> + this.</summary>
    public const string MainServerPath = "/zt9/zt9-main";

    /// <summary>The update query's script.</summary>
    public const string UpdateScript = "update_new_frame.php";

    /// <summary>The echo script: a GET answers its query text, a form POST its fields as JSON, any other POST its deciphered body, enciphered again.</summary>
    public const string EchoScript = "echo.php";

    /// <summary>Where the hot-update set is served: <see cref="HotSetUrl"/> + "/" + a path of its "_files.txt".</summary>
    public const string HotSetPath = "/hot";

    /// <summary>The platform parameter of the hot-update test answer.</summary>
    public const string HotUpdateTestPlatform = "hot_update";

    /// <summary>The platform parameter of the package-update test answer.</summary>
    public const string PackageUpdateTestPlatform = "pkg_update";

    /// <summary>The file list of a hot-update set.</summary>
    public const string FileListName = "_files.txt";

    private readonly Lock _lock = new();
    private readonly List<ServedRequest> _requests = [];
    private readonly Dictionary<string, HttpFaultRule> _faults = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private readonly BodyCodec _codec;
    private readonly Action<string>? _log;
    private WebApplication? _app;
    private volatile UpdateReply _reply = UpdateReply.None;
    private volatile UpdateReply _hotUpdateTestReply = UpdateReply.None;
    private volatile UpdateReply _packageUpdateTestReply = UpdateReply.None;
    private volatile string? _hotSetDirectory;
    private volatile bool _wrapReplies;
    private int _crashReports;

    private UpdateServer(UpdateServerOptions options)
    {
        _codec = new BodyCodec(options.PreSharedKeys);
        _log = options.Log;
        _hotSetDirectory = options.HotSetDirectory == null ? null : Path.GetFullPath(options.HotSetDirectory);
        CrashReportDirectory = Path.GetFullPath(options.CrashReportDirectory);
    }

    /// <summary>The server's root address, "http://127.0.0.1:PORT", without a final "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Where the server listens.</summary>
    public IPEndPoint EndPoint { get; private set; } = new(IPAddress.Loopback, 0);

    /// <summary>The main server address for the client's settings: <see cref="BaseUrl"/> + <see cref="MainServerPath"/>.</summary>
    public string MainServerUrl => BaseUrl + MainServerPath;

    /// <summary>The base address of the served hot-update set, the "url" of a hot-update reply.</summary>
    public string HotSetUrl => BaseUrl + HotSetPath;

    /// <summary>The address of <paramref name="script"/>, as the client builds it: main server + "/" + project name + "/" + script.</summary>
    public string ScriptUrl(string script) => MainServerUrl + "/" + FrameworkConfig.ProjectName + "/" + script;

    /// <summary>The crash-report address (the client's setting) of <paramref name="project"/> at this server.</summary>
    public string CrashReportAddress(int project) => "http://vexadev@" + EndPoint + "/" + project.ToString(CultureInfo.InvariantCulture);

    /// <summary>The answer to an ordinary update query (any platform parameter but the test ones); initially none.</summary>
    public UpdateReply Reply
    {
        get => _reply;
        set => _reply = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The answer to the platform parameter "hot_update"; initially none.</summary>
    public UpdateReply HotUpdateTestReply
    {
        get => _hotUpdateTestReply;
        set => _hotUpdateTestReply = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The answer to the platform parameter "pkg_update"; initially none.</summary>
    public UpdateReply PackageUpdateTestReply
    {
        get => _packageUpdateTestReply;
        set => _packageUpdateTestReply = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether update replies come wrapped as <c>{"code":"1","msg":"BASE64"}</c> (the UTF-8 bytes of the reply in Base64).</summary>
    public bool WrapReplies
    {
        get => _wrapReplies;
        set => _wrapReplies = value;
    }

    /// <summary>The directory served under "/hot/"; null serves none (every such request is a 404).</summary>
    public string? HotSetDirectory
    {
        get => _hotSetDirectory;
        set => _hotSetDirectory = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>The directory the crash reports are stored in, one "*.envelope" file each.</summary>
    public string CrashReportDirectory { get; }

    /// <summary>The stored crash reports' files, oldest first.</summary>
    public IReadOnlyList<string> CrashReports =>
        Directory.Exists(CrashReportDirectory)
            ? [.. Directory.GetFiles(CrashReportDirectory, "*.envelope").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal)]
            : [];

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<ServedRequest> Requests
    {
        get
        {
            lock (_lock) return [.. _requests];
        }
    }

    /// <summary>Starts listening and serving.</summary>
    /// <exception cref="IOException">The address or port cannot be listened on.</exception>
    public static UpdateServer Start(UpdateServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var server = new UpdateServer(options);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Address, options.Port);
        });
        var app = builder.Build();
        app.Run(server.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        server._app = app;
        server.EndPoint = new IPEndPoint(options.Address, uri.Port);
        server.BaseUrl = "http://" + server.EndPoint;
        server._log?.Invoke("update server on " + server.BaseUrl);
        return server;
    }

    /// <summary>
    /// The hot-update reply for the served set: version <paramref name="ver"/>, url <see cref="HotSetUrl"/> and the
    /// MD5 of the set's "_files.txt" as it is now.
    /// </summary>
    /// <exception cref="InvalidOperationException">No set is served.</exception>
    /// <exception cref="IOException">The set has no readable "_files.txt".</exception>
    public UpdateReply HotSetReply(string ver, bool force = false)
    {
        var directory = HotSetDirectory ?? throw new InvalidOperationException("No hot-update set is served: set HotSetDirectory first.");
        var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(directory, FileListName))));
        return UpdateReply.HotUpdate(ver, HotSetUrl, md5, force);
    }

    /// <summary>
    /// Spoils the answers to <paramref name="pathOrUrl"/> (a path such as "/hot/_files.txt" or a whole address) as
    /// <paramref name="rule"/> says; null clears the path's fault.
    /// </summary>
    public void SetFault(string pathOrUrl, HttpFaultRule? rule)
    {
        var path = PathOf(pathOrUrl);
        lock (_lock)
        {
            if (rule == null) _faults.Remove(path);
            else _faults[path] = rule;
        }
    }

    /// <summary>Clears every fault.</summary>
    public void ClearFaults()
    {
        lock (_lock) _faults.Clear();
    }

    /// <summary>How many requests of <paramref name="pathOrUrl"/> (a path or a whole address; its query is ignored) came so far.</summary>
    public int CountOf(string pathOrUrl)
    {
        var path = PathOf(pathOrUrl);
        lock (_lock) return _requests.Count(r => r.Path == path);
    }

    /// <summary>Forgets the requests logged so far.</summary>
    public void ClearRequests()
    {
        lock (_lock) _requests.Clear();
    }

    /// <summary>Ends the requests still waiting, stops listening and frees the port.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_app == null) return;
        await _stopping.CancelAsync().ConfigureAwait(false);
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _app = null;
        _stopping.Dispose();
    }

    private static string PathOf(string pathOrUrl)
    {
        ArgumentNullException.ThrowIfNull(pathOrUrl);
        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return Uri.UnescapeDataString(uri.AbsolutePath);
        var query = pathOrUrl.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? pathOrUrl : pathOrUrl[..query];
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value is { Length: > 0 } p ? p : "/";
        var query = request.QueryString.HasValue ? request.QueryString.Value![1..] : "";
        HttpFaultRule? fault;
        ServedRequest served;
        lock (_lock)
        {
            fault = TakeFault(path);
            served = new ServedRequest(_requests.Count + 1, request.Method, path, query, ParametersOf(query), fault?.Fault);
            _requests.Add(served);
        }
        _log?.Invoke(served.Method + " " + path + (fault == null ? "" : " (fault: " + fault.Fault + ")"));
        using var token = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            switch (fault?.Fault)
            {
                case HttpFault.ResetConnection:
                    context.Abort();
                    return;
                case HttpFault.NoAnswer:
                    await Task.Delay(Timeout.Infinite, token.Token).ConfigureAwait(false);
                    return;
                case HttpFault.NotFound:
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    context.Response.ContentLength = 0;
                    return;
                case HttpFault.ServerError:
                    await WriteAsync(context, new Answer(StatusCodes.Status500InternalServerError, Encoding.UTF8.GetBytes(fault.Text), "text/plain; charset=utf-8"), null, token.Token).ConfigureAwait(false);
                    return;
            }
            var answer = await AnswerAsync(context, path, served.Parameters, token.Token).ConfigureAwait(false);
            await WriteAsync(context, answer, fault, token.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client gave up or the server stops: nothing more is sent.
            context.Abort();
        }
    }

    private HttpFaultRule? TakeFault(string path)
    {
        if (!_faults.TryGetValue(path, out var rule)) return null;
        if (rule.Times is { } times)
        {
            if (times <= 1) _faults.Remove(path);
            else _faults[path] = rule with { Times = times - 1 };
        }
        return rule;
    }

    private async Task<Answer> AnswerAsync(HttpContext context, string path, IReadOnlyDictionary<string, string> parameters, CancellationToken token)
    {
        var request = context.Request;
        if (path.StartsWith(HotSetPath + "/", StringComparison.Ordinal) && request.Method == HttpMethods.Get) return HotSetFile(path[(HotSetPath.Length + 1)..], request.Headers.Range.ToString());
        if (IsEnvelope(path) && request.Method == HttpMethods.Post) return await StoreCrashReportAsync(request, token).ConfigureAwait(false);
        var scripts = MainServerPath + "/" + FrameworkConfig.ProjectName + "/";
        if (path.StartsWith(scripts, StringComparison.Ordinal))
        {
            switch (path[scripts.Length..], request.Method)
            {
                case (UpdateScript, "GET"):
                    var reply = parameters.GetValueOrDefault("platform") switch
                    {
                        HotUpdateTestPlatform => HotUpdateTestReply,
                        PackageUpdateTestPlatform => PackageUpdateTestReply,
                        _ => Reply,
                    };
                    var text = reply.ToText(DateTimeOffset.UtcNow);
                    if (WrapReplies) text = new JsonObject { ["code"] = "1", ["msg"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) }.ToJsonString();
                    return Answer.Text(StatusCodes.Status200OK, text, "application/json; charset=utf-8");
                case (EchoScript, "GET"):
                    return Answer.Text(StatusCodes.Status200OK, string.Join('&', parameters.Select(p => p.Key + "=" + p.Value)), "text/plain; charset=utf-8");
                case (EchoScript, "POST"):
                    return await EchoPostAsync(request, token).ConfigureAwait(false);
            }
        }
        return Answer.Text(StatusCodes.Status404NotFound, "not found: " + request.Method + " " + path, "text/plain; charset=utf-8");
    }

    private Answer HotSetFile(string relative, string range)
    {
        var root = HotSetDirectory;
        if (root == null) return Answer.Text(StatusCodes.Status404NotFound, "no hot-update set is served", "text/plain; charset=utf-8");
        // Paths of the list may begin with "/", which the client keeps after the base address.
        var file = Path.GetFullPath(Path.Combine(root, relative.TrimStart('/')));
        if (!file.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            return Answer.Text(StatusCodes.Status404NotFound, "not in the hot-update set: " + relative, "text/plain; charset=utf-8");
        }
        var bytes = File.ReadAllBytes(file);
        if (range.Length == 0) return new Answer(StatusCodes.Status200OK, bytes, "application/octet-stream");
        // One range "bytes=FROM-" or "bytes=FROM-TO", for downloads that resume.
        var bounds = range.StartsWith("bytes=", StringComparison.Ordinal) ? range[6..].Split('-') : [];
        if (bounds.Length == 2 && long.TryParse(bounds[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            && (bounds[1].Length == 0 || long.TryParse(bounds[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
        {
            var to = bounds[1].Length == 0 ? bytes.Length - 1 : Math.Min(long.Parse(bounds[1], NumberStyles.None, CultureInfo.InvariantCulture), bytes.Length - 1);
            if (from < bytes.Length && from <= to)
            {
                return new Answer(StatusCodes.Status206PartialContent, bytes[(int)from..(int)(to + 1)], "application/octet-stream")
                {
                    ContentRange = "bytes " + from.ToString(CultureInfo.InvariantCulture) + "-" + to.ToString(CultureInfo.InvariantCulture) + "/" + bytes.Length.ToString(CultureInfo.InvariantCulture),
                };
            }
        }
        return new Answer(StatusCodes.Status416RangeNotSatisfiable, [], "application/octet-stream") { ContentRange = "bytes */" + bytes.Length.ToString(CultureInfo.InvariantCulture) };
    }

    private static bool IsEnvelope(string path)
    {
        // /api/{project}/envelope/
        var parts = path.Split('/');
        return parts is ["", "api", { Length: > 0 } project, "envelope", ""] && project.All(char.IsAsciiDigit);
    }

    private async Task<Answer> StoreCrashReportAsync(HttpRequest request, CancellationToken token)
    {
        var body = request.Headers.ContentEncoding == "gzip" ? new GZipStream(request.Body, CompressionMode.Decompress) : request.Body;
        using var copy = new MemoryStream();
        try
        {
            await body.CopyToAsync(copy, token).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Answer.Text(StatusCodes.Status400BadRequest, "the gzip body is damaged: " + e.Message, "text/plain; charset=utf-8");
        }
        finally
        {
            if (body != request.Body) await body.DisposeAsync().ConfigureAwait(false);
        }
        Directory.CreateDirectory(CrashReportDirectory);
        var name = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _crashReports).ToString("D4", CultureInfo.InvariantCulture);
        var temporary = Path.Combine(CrashReportDirectory, name + ".part");
        await File.WriteAllBytesAsync(temporary, copy.ToArray(), token).ConfigureAwait(false);
        File.Move(temporary, Path.Combine(CrashReportDirectory, name + ".envelope"));
        _log?.Invoke("crash report stored as " + name + ".envelope");
        return Answer.Text(StatusCodes.Status200OK, "{}", "application/json");
    }

    private async Task<Answer> EchoPostAsync(HttpRequest request, CancellationToken token)
    {
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(token).ConfigureAwait(false);
            var json = new JsonObject();
            foreach (var (name, value) in form) json[name] = value.ToString();
            foreach (var file in form.Files)
            {
                using var stream = file.OpenReadStream();
                json[file.Name] = new JsonObject { ["file"] = file.FileName, ["size"] = file.Length, ["md5"] = Convert.ToHexStringLower(await MD5.HashDataAsync(stream, token).ConfigureAwait(false)) };
            }
            return Answer.Text(StatusCodes.Status200OK, json.ToJsonString(), "application/json; charset=utf-8");
        }
        using var copy = new MemoryStream();
        await request.Body.CopyToAsync(copy, token).ConfigureAwait(false);
        try
        {
            var (text, type) = _codec.ReadRequest(copy.ToArray());
            return new Answer(StatusCodes.Status200OK, _codec.WriteReply(text, type), "application/octet-stream");
        }
        catch (FormatException e)
        {
            return Answer.Text(StatusCodes.Status400BadRequest, "unreadable body: " + e.Message, "text/plain; charset=utf-8");
        }
    }

    // The client inserts values as they are: nothing is unescaped. A Base64-wrapped query is unwrapped.
    private static Dictionary<string, string> ParametersOf(string query)
    {
        var parameters = Split(query);
        if (parameters.GetValueOrDefault("code") == "1" && parameters.TryGetValue("func", out var wrapped))
        {
            try
            {
                return Split(Encoding.UTF8.GetString(Convert.FromBase64String(wrapped)));
            }
            catch (FormatException)
            {
                // Not Base64 after all: the parameters stay as they came.
            }
        }
        return parameters;
    }

    private static Dictionary<string, string> Split(string query)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0) parameters[pair] = "";
            else parameters[pair[..equals]] = pair[(equals + 1)..];
        }
        return parameters;
    }

    private static async Task WriteAsync(HttpContext context, Answer answer, HttpFaultRule? fault, CancellationToken token)
    {
        var response = context.Response;
        var body = answer.Body;
        if (fault?.Fault == HttpFault.WrongMd5) body = body.Length == 0 ? [(byte)'x'] : [(byte)(body[0] ^ 0xFF), .. body.AsSpan(1)];
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        response.ContentLength = body.Length;
        if (answer.ContentRange != null) response.Headers.ContentRange = answer.ContentRange;
        switch (fault?.Fault)
        {
            case HttpFault.SlowBody:
                var piece = Math.Max(1, fault.PieceSize);
                await Task.Delay(fault.Delay, token).ConfigureAwait(false);
                await response.StartAsync(token).ConfigureAwait(false);
                for (var at = 0; at < body.Length; at += piece)
                {
                    if (at > 0) await Task.Delay(fault.Delay, token).ConfigureAwait(false);
                    await response.Body.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)), token).ConfigureAwait(false);
                    await response.Body.FlushAsync(token).ConfigureAwait(false);
                }
                break;
            case HttpFault.TruncatedBody:
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), token).ConfigureAwait(false);
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                context.Abort();
                break;
            default:
                await response.Body.WriteAsync(body, token).ConfigureAwait(false);
                break;
        }
    }

    private readonly record struct Answer(int Status, byte[] Body, string ContentType)
    {
        public string? ContentRange { get; init; }

        public static Answer Text(int status, string text, string contentType) => new(status, Encoding.UTF8.GetBytes(text), contentType);
    }
}
