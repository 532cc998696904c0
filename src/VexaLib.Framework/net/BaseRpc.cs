using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Net;

/// <summary>
/// Requests and their replies over the sockets. Each request takes the next index of its socket's 1 to 2047 ring
/// and waits in that slot of the socket's table until <see cref="OnGame"/> or <see cref="OnError"/> takes it out
/// (or its slot comes round again); it may block touches and show the loading indicator while it waits. The state
/// belongs to the current engine host; a socket keeps that of the host that made it. Call <see cref="Init"/> (and
/// <see cref="AddReqList"/> for each further socket) first, and <see cref="SetGameLogined"/> before game requests.
/// Main thread, except where a member says otherwise.
/// </summary>
public static class BaseRpc
{
    /// <summary>Seconds handed to the loading indicator with each request.</summary>
    public const float RpcTimeout = 3.0f;

    private const int Slots = NetworkConfig.MAX_MESSAGE_IN_QUEUE;
    private const int LengthAndHeader = 12;

    private static readonly Action<string?, Request> s_onServerError = OnServerError;

    /// <summary>Called with the parsed error text when a request's server reports that it stopped.</summary>
    public static Action<JsonNode?>? OnServerClose { get => State.OnServerClose; set => State.OnServerClose = value; }

    internal static BaseRpcState State => EngineHost.Current.Services.GetOrAdd(static _ => new BaseRpcState());

    /// <summary>The template of the loading indicator made by <see cref="Init"/>.</summary>
    public const string NetworkLoadingTemplate = "pfb_NetworkLoading";

    /// <summary>The template of the touch blocker made by <see cref="Init"/>.</summary>
    public const string TouchBlockLayerTemplate = "pfb_TouchBlockLayer";

    /// <summary>The scene object the indicator and the blocker are put under.</summary>
    public const string IndicatorParentPath = "/Main";

    /// <summary>
    /// Sets up the request table of socket 0 unless it has one, and makes the loading indicator and the touch blocker
    /// anew from their templates under the scene object "/Main", destroying the ones it made before.
    /// </summary>
    /// <exception cref="InvalidOperationException">A template cannot be loaded, or there is no active object "/Main".</exception>
    public static void Init()
    {
        var state = State;
        lock (state.Lock)
        {
            if (!state.Tables.ContainsKey(VXSocketManager.DefaultSocketIndex)) AddTable(state, VXSocketManager.DefaultSocketIndex);
        }
        CreateIndicators(state);
    }

    /// <summary>Sets up the request table and counter of another socket.</summary>
    /// <exception cref="ArgumentException">The socket has a table already.</exception>
    public static void AddReqList(int socketIndex)
    {
        var state = State;
        lock (state.Lock)
        {
            if (state.Tables.ContainsKey(socketIndex))
                throw new ArgumentException("Socket " + socketIndex.ToString(CultureInfo.InvariantCulture) + " has a request table already.", nameof(socketIndex));
            AddTable(state, socketIndex);
        }
    }

    /// <summary>The socket's next request index, 1 to 2047 and round again.</summary>
    /// <exception cref="InvalidOperationException">"Socket index is not exist!": the socket has no table.</exception>
    public static int IncreaseIndex(int socketIndex) => IncreaseIndex(State, socketIndex);

    internal static int IncreaseIndex(BaseRpcState state, int socketIndex)
    {
        if (!state.NextIndex.TryGetValue(socketIndex, out var index)) throw new InvalidOperationException("Socket index is not exist!");
        state.NextIndex[socketIndex] = index + 1 == Slots ? 1 : index + 1;
        return index;
    }

    /// <summary>
    /// Sends the request <paramref name="func"/> with its JSON parameters ("[]" when none) on a connected socket;
    /// the reply reaches <paramref name="callback"/> on the receive thread. Nothing is sent or recorded when the
    /// socket is not connected, or for a game request (opcode 100) before <see cref="SetGameLogined"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The name or the parameters take 65536 bytes or more; the request stays recorded.</exception>
    public static void Send(string func, string? paramsJsonString = null, Action<VXSocket, NetMessage>? callback = null, bool showLoading = false, bool blockTouch = false, int opcode = Opcode.Send.GAME, int socketIndex = VXSocketManager.DefaultSocketIndex)
    {
        ArgumentNullException.ThrowIfNull(func);
        var state = State;
        var socket = Socket(socketIndex);
        if (!socket.IsConnected() || (opcode == Opcode.Send.GAME && !state.GameLogined)) return;
        var parameters = paramsJsonString ?? "[]";
        var index = Record(state, socketIndex, func, 0, callback, showLoading, blockTouch);
        var buf = socket.SendBuf;
        buf.Clear();
        buf.WriteInt(LengthAndHeader + Encoding.UTF8.GetByteCount(func) + Encoding.UTF8.GetByteCount(parameters));
        buf.WriteInt(index);
        buf.WriteInt(opcode);
        WriteText(buf, func);
        WriteText(buf, parameters);
        socket.Send(buf);
    }

    /// <summary>
    /// Sends a binary request: the pack id, then <paramref name="param"/> as it stands (a 16-bit 0 when there is
    /// none). The login check applies to opcode 101.
    /// </summary>
    public static void SendBinary(int packid, byte[]? param = null, Action<VXSocket, NetMessage>? callback = null, bool showLoading = false, bool blockTouch = false, int opcode = Opcode.Send.GAME_BINARY, int socketIndex = VXSocketManager.DefaultSocketIndex)
    {
        var state = State;
        var socket = Socket(socketIndex);
        if (!socket.IsConnected() || (opcode == Opcode.Send.GAME_BINARY && !state.GameLogined)) return;
        var index = Record(state, socketIndex, null, packid, callback, showLoading, blockTouch);
        var buf = socket.SendBuf;
        buf.Clear();
        buf.WriteInt(param == null ? LengthAndHeader + 2 : LengthAndHeader + param.Length);
        buf.WriteInt(index);
        buf.WriteInt(opcode);
        buf.WriteInt(packid);
        if (param == null) buf.WriteUShort(0);
        else buf.WriteBytes(param);
        socket.Send(buf);
    }

    /// <summary>
    /// Sends a chat request: type, channel, state and the text (empty when none); no callback, indicator or touch
    /// block. The login check applies to opcode 100.
    /// </summary>
    public static void SendToChat(int chatType, int channel, int state, string? paramsJsonString = null, int opcode = Opcode.Send.CHAT, int socketIndex = VXSocketManager.DefaultSocketIndex)
    {
        var rpc = State;
        var socket = Socket(socketIndex);
        if (!socket.IsConnected() || (opcode == Opcode.Send.GAME && !rpc.GameLogined)) return;
        var text = paramsJsonString ?? "";
        var index = Record(rpc, socketIndex, null, chatType, null, false, false);
        var buf = socket.SendBuf;
        buf.Clear();
        buf.WriteInt(22 + Encoding.UTF8.GetByteCount(text));
        buf.WriteInt(index);
        buf.WriteInt(opcode);
        buf.WriteInt(chatType);
        buf.WriteInt(channel);
        buf.WriteInt(state);
        WriteText(buf, text);
        socket.Send(buf);
    }

    /// <summary><see cref="Send"/> on socket 0 with the loading indicator and the touch block on.</summary>
    public static void SendWithTouchBlocking(string func, string? jsonParams, Action<VXSocket, NetMessage>? callback, int opcode = Opcode.Send.GAME) =>
        Send(func, jsonParams, callback, showLoading: true, blockTouch: true, opcode, VXSocketManager.DefaultSocketIndex);

    /// <summary>
    /// The reply handler: takes the request of <paramref name="message"/>'s index out of the socket's table, posts the
    /// end of its touch block and indicator, and calls its callback at once. A reply that matches no open request
    /// shows "[socket]can't find req: message". Receive thread.
    /// </summary>
    public static void OnGame(VXSocket socket, NetMessage message)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(message);
        var state = socket.Rpc;
        var request = TakeOut(state, socket.Index, message.Index);
        if (request == null)
        {
            socket.RunInMainThread(() => Alert.Ok(string.Format(CultureInfo.InvariantCulture, "[{0}]can't find req: {1}", socket.Name, message), null, true));
            return;
        }
        EndWaiting(socket, request, message.Index);
        try
        {
            request.CallBack(socket, message);
        }
        finally
        {
            lock (state.Lock) state.Return(request);
        }
    }

    /// <summary>
    /// The error-reply handler: takes the request out as <see cref="OnGame"/> does, then on the main thread ends its
    /// waiting and calls its error handler with the text (or shows the server-error dialog when it has none). An
    /// error reply that matches no open request raises "Can't find rpc req, netMessage: " on the main thread,
    /// where it is logged. Receive thread.
    /// </summary>
    public static void OnError(VXSocket socket, NetMessage message)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(message);
        var request = TakeOut(socket.Rpc, socket.Index, message.Index);
        if (request == null)
        {
            socket.RunInMainThread(() => throw new InvalidOperationException("Can't find rpc req, netMessage: " + message));
            return;
        }
        var index = message.Index;
        socket.RunInMainThread(() =>
        {
            EndWaitingNow(request, index);
            // The built-in handler reads the code from the UTF-8 bytes; the text is made only for a dialog.
            if (ReferenceEquals(request.OnError, s_onServerError)) OnServerError(message, request);
            else if (request.OnError != null) request.OnError(message.JsonString, request);
            else Alert.Ok(string.Format(CultureInfo.InvariantCulture, Lang.Get("[{0}]服务器错误：{1} - {2}"), socket.Name, request.Func, message.JsonString), null, true);
        });
    }

    /// <summary>The result code of an error text [code,data]: the characters after "[" up to the first "," or "]". Any thread.</summary>
    /// <exception cref="FormatException">Those characters are not a 32-bit integer.</exception>
    public static int GetResultCode(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var code = message.AsSpan(Math.Min(1, message.Length));
        var end = code.IndexOfAny(',', ']');
        if (end >= 0) code = code[..end];
        return int.Parse(code, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The data of an error text [code,data]: after the first "," (from index 1 to two before the end) up to the last
    /// character, or the whole text but its last character when there is no such comma; surrounding double quotes go. Any thread.
    /// </summary>
    public static string GetData(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length == 0) return "";
        var comma = message.Length >= 3 ? message.IndexOf(',', 1, message.Length - 2) : -1;
        var data = comma >= 0 ? message[(comma + 1)..^1] : message[..^1];
        return data.Length >= 2 && data[0] == '"' && data[^1] == '"' ? data[1..^1] : data;
    }

    /// <summary>Whether game requests may be sent.</summary>
    public static void SetGameLogined(bool logined) => State.GameLogined = logined;

    /// <summary>Forgets every table, counter and <see cref="OnServerClose"/>, removes the indicator and the blocker, and clears the login.</summary>
    public static void Clear()
    {
        var state = State;
        lock (state.Lock)
        {
            state.Tables.Clear();
            state.NextIndex.Clear();
        }
        state.OnServerClose = null;
        state.GameLogined = false;
        DestroyIndicators(state);
    }

    /// <summary>
    /// The error handler of requests that bring none: a server that stopped (code −3) closes the request's socket
    /// quietly and reports to <see cref="OnServerClose"/>; any other text shows the server-error dialog. Main thread.
    /// </summary>
    internal static void OnServerError(string? message, Request request)
    {
        if (!ClosedAsStopped(() => JsonNode.Parse(message ?? ""), request)) ShowServerError(request, message);
    }

    private static void OnServerError(NetMessage message, Request request)
    {
        if (!ClosedAsStopped(message.ParseJson, request)) ShowServerError(request, message.JsonString);
    }

    // A server that stopped (code -3 first in the error text) closes the request's socket quietly.
    private static bool ClosedAsStopped(Func<JsonNode?> parse, Request request)
    {
        JsonNode? parsed = null;
        int? code = null;
        try
        {
            parsed = parse();
            code = parsed?[0]?.GetValue<int>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Not an error text: shown as it stands.
        }
        if (code != NetworkError.ERR_SERVER_STOPPED) return false;
        Socket(request.SocketIndex).Close(null);
        State.OnServerClose?.Invoke(parsed);
        return true;
    }

    private static void ShowServerError(Request request, string? message) =>
        Alert.Ok(string.Format(CultureInfo.InvariantCulture, Lang.Get("服务器错误：{0} - {1}"), request.Func, message), null, true);

    private static VXSocket Socket(int socketIndex) =>
        (VXSocketManager.Instance ?? throw new InvalidOperationException("Should create sockets first!")).GetSocket(socketIndex);

    private static void AddTable(BaseRpcState state, int socketIndex)
    {
        state.Tables[socketIndex] = new Request?[Slots];
        state.NextIndex[socketIndex] = 1;
    }

    private static int Record(BaseRpcState state, int socketIndex, string? func, int number, Action<VXSocket, NetMessage>? callback, bool showLoading, bool blockTouch)
    {
        int index;
        lock (state.Lock)
        {
            index = IncreaseIndex(state, socketIndex);
            var table = state.Tables[socketIndex];
            var request = state.Rent().Set(func, number, callback, s_onServerError, socketIndex);
            request.IsBlockTouch = blockTouch;
            request.IsLoading = showLoading;
            // A request whose reply never came is dropped when its slot comes round.
            if (table[index] is { } dropped) state.Return(dropped);
            table[index] = request;
        }
        // Either may be gone (Clear, or the game destroyed it): the request still goes out, without it.
        if (blockTouch) TouchBlockLayer.Instance?.SetBlock(true);
        if (showLoading) NetworkLoading.Instance?.Show(socketIndex, index, RpcTimeout);
        return index;
    }

    private static Request? TakeOut(BaseRpcState state, int socketIndex, int index)
    {
        if (index is <= 0 or >= Slots) return null;
        lock (state.Lock)
        {
            if (!state.Tables.TryGetValue(socketIndex, out var table)) return null;
            var request = table[index];
            table[index] = null;
            return request;
        }
    }

    private static void EndWaiting(VXSocket socket, Request request, int index)
    {
        if (!request.IsBlockTouch && !request.IsLoading) return;
        var (block, loading, socketIndex) = (request.IsBlockTouch, request.IsLoading, request.SocketIndex);
        socket.RunInMainThread(() =>
        {
            if (block) TouchBlockLayer.Instance?.SetBlock(false);
            if (loading) NetworkLoading.Instance?.Hide(socketIndex, index);
        });
    }

    private static void EndWaitingNow(Request request, int index)
    {
        if (request.IsBlockTouch) TouchBlockLayer.Instance?.SetBlock(false);
        if (request.IsLoading) NetworkLoading.Instance?.Hide(request.SocketIndex, index);
    }

    private static void CreateIndicators(BaseRpcState state)
    {
        DestroyIndicators(state);
        var parent = GameObject.Find(IndicatorParentPath)
            ?? throw new InvalidOperationException("BaseRpc.Init: there is no active scene object " + IndicatorParentPath + " to hold the loading indicator and the touch blocker.");
        state.NetworkLoading = VXResources.LoadInstance(NetworkLoadingTemplate);
        state.NetworkLoading.Transform.SetParent(parent.Transform, worldPositionStays: false);
        state.TouchBlockLayer = VXResources.LoadInstance(TouchBlockLayerTemplate);
        state.TouchBlockLayer.Transform.SetParent(parent.Transform, worldPositionStays: false);
    }

    private static void DestroyIndicators(BaseRpcState state)
    {
        if (state.NetworkLoading is { IsAlive: true } loading) Vexa.Engine.Object.Destroy(loading);
        if (state.TouchBlockLayer is { IsAlive: true } blocker) Vexa.Engine.Object.Destroy(blocker);
        state.NetworkLoading = null;
        state.TouchBlockLayer = null;
    }

    // A 16-bit byte count and the UTF-8 bytes, encoded straight into the buffer.
    private static void WriteText(ByteArray buf, string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        if (length > ushort.MaxValue) throw new ArgumentException("the length of string must be less than 65535 bytes, now is : " + length.ToString(CultureInfo.InvariantCulture));
        var at = buf.Len;
        if (buf.GetSize() - at < 2 + length)
            throw new ArgumentOutOfRangeException(nameof(text), $"Writing {2 + length} bytes at index {at} would pass the bounds of the {buf.GetSize()}-byte send buffer.");
        buf.WriteUShort((ushort)length);
        Encoding.UTF8.GetBytes(text, buf.GetBuf().AsSpan(at + 2, length));
        buf.Len = at + 2 + length;
    }
}
