using System.Globalization;

namespace VexaLib.Framework.Net;

/// <summary>
/// One open request of <see cref="BaseRpc"/>: what to call with its reply or its error reply, its name (the
/// function name; the decimal pack id or chat type for binary and chat requests), the socket it went out on, and
/// whether it blocked touches or showed the loading indicator.
/// </summary>
public sealed class Request
{
    private static readonly Action<VXSocket, NetMessage> s_nothing = static (_, _) => { };

    private string? _func = "null";
    private int _number;

    /// <summary>Called with the reply, on the socket's receive thread; never empty.</summary>
    public Action<VXSocket, NetMessage> CallBack { get; set; } = s_nothing;

    /// <summary>Called with the text of an error reply and this request, on the main thread.</summary>
    public Action<string?, Request>? OnError { get; set; }

    /// <summary>The request's name; "null" unless given.</summary>
    public string Func
    {
        get => _func ??= _number.ToString(CultureInfo.InvariantCulture);
        set => _func = value;
    }

    public int SocketIndex { get; set; }

    public bool IsBlockTouch { get; set; }

    public bool IsLoading { get; set; }

    /// <summary>A request; an empty <paramref name="callback"/> becomes one that does nothing.</summary>
    public static Request Create(string func, Action<VXSocket, NetMessage>? callback, Action<string?, Request>? onError, int socketIndex) =>
        new Request().Set(func, 0, callback, onError, socketIndex);

    /// <summary>Fills a request anew; a null <paramref name="func"/> names it by <paramref name="number"/> in decimal when first read.</summary>
    internal Request Set(string? func, int number, Action<VXSocket, NetMessage>? callback, Action<string?, Request>? onError, int socketIndex)
    {
        _func = func;
        _number = number;
        CallBack = callback ?? s_nothing;
        OnError = onError;
        SocketIndex = socketIndex;
        IsBlockTouch = false;
        IsLoading = false;
        return this;
    }
}
