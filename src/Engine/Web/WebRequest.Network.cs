using System.Buffers;
using System.Collections.ObjectModel;
using System.Net.Sockets;

namespace Vexa.Engine;

// The part of a request that runs on a thread-pool thread: the network call, the body read and the progress it publishes.
public sealed partial class WebRequest
{
    private const int CopyBufferSize = 64 * 1024;

    // Written by the network thread as the body arrives and read live by the main thread; Interlocked keeps the
    // 64-bit values whole on every platform.
    private long _receivedLive;
    private long _totalLive = -1;

    private async Task RunAsync(HttpClient client, HttpRequestMessage message, Task previousWriter, MainThreadDispatcher dispatcher, CancellationToken token)
    {
        Reply reply;
        var handedOver = false;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var headers = ReadHeaders(response);
            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _totalLive, length);
            var charset = response.Content.Headers.ContentType?.CharSet;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (_file != null && response.IsSuccessStatusCode)
            {
                await previousWriter.WaitAsync(token).ConfigureAwait(false);
                handedOver = _file.Open() && await CopyBodyAsync(body, null, _file, token).ConfigureAwait(false) && _file.HandOver();
                // Not handed over and nothing failed: the request ended while the file was being finished.
                if (!handedOver && _file.Failure == null) return;
                reply = handedOver
                    ? new Reply(WebRequestResult.Success, "", code, [], charset, headers)
                    : new Reply(WebRequestResult.FileError, _file.Failure!, code, [], charset, headers);
            }
            else
            {
                using var memory = length > 0 && length <= Array.MaxLength ? new MemoryStream((int)length) : new MemoryStream();
                await CopyBodyAsync(body, memory, null, token).ConfigureAwait(false);
                // Sized by Content-Length, the stream's own array is the body.
                var bytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
                reply = response.IsSuccessStatusCode
                    ? new Reply(WebRequestResult.Success, "", code, bytes, charset, headers)
                    : new Reply(WebRequestResult.ProtocolError, StatusLine(response), code, bytes, charset, headers);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Ended on the main thread (time-out, abort, host shut down); nothing is left to report.
            return;
        }
        catch (Exception e)
        {
            reply = new Reply(WebRequestResult.ConnectionError, Describe(e), 0, [], null, ReadOnlyDictionary<string, string>.Empty);
        }
        finally
        {
            message.Dispose();
            if (!handedOver) _file?.Abandon();
        }
        dispatcher.Post(() => Complete(reply));
    }

    /// <summary>Reads the body into <paramref name="memory"/> or <paramref name="file"/>, publishing the count; false when the file could not be written.</summary>
    private async Task<bool> CopyBodyAsync(Stream body, MemoryStream? memory, WebRequestFile? file, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (file == null) memory!.Write(buffer, 0, read);
                else if (!file.Write(buffer.AsSpan(0, read))) return false;
                Interlocked.Add(ref _receivedLive, read);
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static ReadOnlyDictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The values as the server sent them, not re-formatted by the client's parsers.
        foreach (var (name, values) in response.Headers.NonValidated) headers[name] = values.ToString();
        foreach (var (name, values) in response.Content.Headers.NonValidated) headers[name] = values.ToString();
        return new ReadOnlyDictionary<string, string>(headers);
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

    private sealed record Reply(WebRequestResult Result, string Error, int Code, byte[] Body, string? Charset, IReadOnlyDictionary<string, string> Headers);
}
