using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Net;

/// <summary>
/// The framework's HTTP client, a component on the boot object "Main": GET requests with retries and an optional
/// Base64 wrapping of the query, multipart POST requests, and the body codec that enciphers a text with a random
/// pre-shared key and salt (<see cref="Encrypt(string)"/>) and deciphers a reply body (<see cref="Decrypt"/>). Each request
/// runs as a routine of this component, resumed once per frame; callbacks get exactly one of (text, null) and
/// (null, error text). Main thread.
/// </summary>
public sealed partial class VXHttp : Behaviour
{
    /// <summary>The time-out of one GET attempt, in seconds.</summary>
    public const float GetTimeout = 5;

    private const int HeaderSize = 1 + VXKeyGen.SaltSize;

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    /// <summary>The live component, or none before it is made and after it is destroyed.</summary>
    public static VXHttp? Instance => State.Instance;

    /// <summary>Attempts per GET request, 3 until <see cref="SetTryoutTime"/> changes it.</summary>
    public static int DEFAULT_TIME => State.DefaultTime;

    private static VXHttpState State => EngineHost.Current.Services.GetOrAdd(static _ => new VXHttpState());

    /// <summary>Sets the attempts per GET request (<see cref="DEFAULT_TIME"/>) for the requests started from now on.</summary>
    public static void SetTryoutTime(int time) => State.DefaultTime = time;

    /// <summary>
    /// Starts a GET of <paramref name="url"/> with <see cref="DEFAULT_TIME"/> attempts of <see cref="GetTimeout"/>
    /// seconds each, showing a busy box with <paramref name="loadingText"/> unless it is null. With
    /// <paramref name="needEncrypt"/> a query after the first character is sent as "code=1&amp;func=" + its Base64
    /// text. A reply carrying <c>"code":"1"</c> is replaced by the Base64-decoded text of its "msg" member. The
    /// attempts left are one counter for all GET requests: starting one resets it for those in flight too.
    /// </summary>
    public void Send(string? loadingText, string url, Action<string?, string?>? callBack, bool needEncrypt = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        State.TryoutTimes = State.DefaultTime;
        StartCoroutine(GetRoutine(loadingText, needEncrypt ? WrapQuery(url) : url, callBack));
    }

    /// <summary>
    /// Starts one multipart POST of <paramref name="data"/> to <paramref name="url"/> without a time-out of its own,
    /// showing a busy box with <paramref name="loadingText"/> unless it is null.
    /// </summary>
    public void Post(string? loadingText, string url, WebForm data, Action<string?, string?>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(data);
        StartCoroutine(PostRoutine(loadingText, url, data, callback));
    }

    /// <summary>
    /// The enciphered body of <paramref name="msg"/> with <see cref="NetworkConfig.HttpEncryptType"/>: type 0 is the
    /// byte 0 and the UTF-8 text; type 1 is the header byte (key index × 16 + 1), a random 16-byte salt and the text
    /// enciphered from keystream position 17 on, under a random pre-shared key.
    /// </summary>
    /// <exception cref="ArgumentException">The cipher type is neither 0 nor 1 ("Undefined cipher type: …").</exception>
    public static byte[] Encrypt(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var type = NetworkConfig.HttpEncryptType;
        if (type == CipherType.None) return Encrypt(msg, type, null, 0, null);
        var psk = VXKeyGen.GetRandomPsk(out var index);
        return Encrypt(msg, type, psk, index, VXKeyGen.Random(VXKeyGen.SaltSize));
    }

    /// <summary>
    /// The text of a reply body, deciphered in place: with cipher type 1 in its header byte, bytes 17 on under the
    /// pre-shared key of the header's high 4 bits and the salt of bytes 1 to 16, from keystream position 0; with any
    /// other type the bytes after the header byte as they are.
    /// </summary>
    /// <exception cref="ArgumentException">The body is empty.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The key index is above 7, or a type-1 body is shorter than its 17-byte header.</exception>
    public static string Decrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new ArgumentException("An enciphered body has at least its header byte; this one is empty.", nameof(data));
        var header = data[0];
        if ((header & 0x0F) != CipherType.Rc4_Crc32) return Encoding.UTF8.GetString(data, 1, data.Length - 1);
        var psk = VXKeyGen.GetDefaultKey(header >> 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(data.Length, HeaderSize, nameof(data));
        VXKeyGen.Kdf(psk, data[1..HeaderSize], out var key, out var nonce);
        VXCipher.Create(CipherType.Rc4_Crc32, key, nonce).Decrypt(data, HeaderSize, data, HeaderSize, data.Length - HeaderSize);
        return Encoding.UTF8.GetString(data, HeaderSize, data.Length - HeaderSize);
    }

    /// <summary>The body of <paramref name="msg"/> in cipher <paramref name="type"/> under <paramref name="psk"/> number <paramref name="index"/> and <paramref name="salt"/>.</summary>
    internal static byte[] Encrypt(string msg, byte type, byte[]? psk, byte index, byte[]? salt)
    {
        var length = Encoding.UTF8.GetByteCount(msg);
        if (type == CipherType.None)
        {
            var plain = new byte[1 + length];
            Encoding.UTF8.GetBytes(msg, plain.AsSpan(1));
            return plain;
        }
        ArgumentNullException.ThrowIfNull(psk);
        ArgumentNullException.ThrowIfNull(salt);
        VXKeyGen.Kdf(psk, salt, out var key, out var nonce);
        var cipher = VXCipher.Create(type, key, nonce);
        // The header's 17 zero bytes take up the first 17 keystream bytes, so the text starts at position 17.
        var body = new byte[HeaderSize + length];
        Encoding.UTF8.GetBytes(msg, body.AsSpan(HeaderSize));
        cipher.Encrypt(body, body);
        body[0] = (byte)(index * 16 + type);
        salt.CopyTo(body, 1);
        return body;
    }

    /// <summary>The address with its query after the first character replaced by "code=1&amp;func=" + the query's Base64 text.</summary>
    internal static string WrapQuery(string url)
    {
        var mark = url.IndexOf('?', StringComparison.Ordinal);
        if (mark < 1) return url;
        return url[..(mark + 1)] + "code=1&func=" + Convert.ToBase64String(Encoding.UTF8.GetBytes(url[(mark + 1)..]));
    }

    /// <summary>The text of a 200 reply: itself, or for a reply carrying <c>"code":"1"</c> the Base64-decoded UTF-8 text of its "msg".</summary>
    /// <exception cref="FormatException">A "code" 1 reply without a "msg", or one whose "msg" is not Base64 of UTF-8 text.</exception>
    internal static string Unwrap(string body)
    {
        if (!body.Contains("\"code\":\"1\"", StringComparison.Ordinal)) return body;
        var match = MessagePattern().Match(body);
        if (!match.Success) throw new FormatException("The reply carries \"code\":\"1\" but no \"msg\" member.");
        try
        {
            return s_strictUtf8.GetString(Convert.FromBase64String(match.Value[7..^1]));
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("The reply's \"msg\" is not the Base64 text of UTF-8 bytes.", e);
        }
    }

    protected override void Awake() => State.Instance = this;

    protected override void OnDestroy()
    {
        if (EngineHost.CurrentOrNull is { } host && host.Services.TryGet<VXHttpState>(out var state) && state.Instance == this) state.Instance = null;
    }

    [GeneratedRegex("\"msg\":\"(.+?)\"", RegexOptions.CultureInvariant)]
    private static partial Regex MessagePattern();

    // A reply that came with a status other than 200 is reported by its code; only a request that got no reply
    // (no connection, a time-out, a cut) has an error text of its own.
    private static string? ErrorOf(WebRequest request) => request.Result is WebRequestResult.Success or WebRequestResult.ProtocolError ? null : request.Error;

    private static void Close(AlertLoading? loading)
    {
        if (loading != null && loading.IsAlive) loading.Close();
    }

    private IEnumerator GetRoutine(string? loadingText, string url, Action<string?, string?>? callBack)
    {
        var loading = loadingText == null ? null : Alert.Loading(loadingText);
        var state = State;
        WebRequest request;
        while (true)
        {
            request = WebRequest.Get(url, GetTimeout).Send();
            yield return request;
            state.TryoutTimes--;
            if (state.TryoutTimes > 0 && (ErrorOf(request) != null || request.ResponseCode != 200)) continue;
            break;
        }
        Close(loading);
        string? text = null, error = null;
        if (ErrorOf(request) is { } failure) error = string.Format(CultureInfo.InvariantCulture, "http error: url={0},\n error={1}", url, failure);
        else if (request.ResponseCode == 200) text = Unwrap(request.Text);
        else error = string.Format(CultureInfo.InvariantCulture, "http error: url={0},\n responseCode={1}", url, request.ResponseCode);
        callBack?.Invoke(text, error);
    }

    private static IEnumerator PostRoutine(string? loadingText, string url, WebForm data, Action<string?, string?>? callback)
    {
        var loading = loadingText == null ? null : Alert.Loading(loadingText);
        var request = WebRequest.Post(url, data).Send();
        yield return request;
        Close(loading);
        if (ErrorOf(request) is { } failure) callback?.Invoke(null, string.Format(CultureInfo.InvariantCulture, "network error: url={0},\n error={1}", url, failure));
        else if (request.ResponseCode == 200) callback?.Invoke(request.Text, null);
        else callback?.Invoke(null, string.Format(CultureInfo.InvariantCulture, "http error: url={0},\n responseCode={1}", url, request.ResponseCode));
    }
}
