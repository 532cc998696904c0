using System.Globalization;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Net;

/// <summary>
/// Routes every decoded message by its opcode (a multiple of 10000 added does not change the route): replies to
/// <see cref="OnGame"/> and <see cref="OnError"/> at once on the socket's receive thread, heartbeats, chat replies
/// and notices to the main thread through <see cref="VXSocket.RunInMainThread"/>. The hooks belong to the current
/// engine host; a socket keeps those of the host that made it. <see cref="BaseRpc.OnGame"/> and
/// <see cref="BaseRpc.OnError"/> fit the two reply hooks. Set the hooks on the main thread.
/// </summary>
public static class MessageHandler
{
    /// <summary>Replies with opcode 1010, 1100 or 1101; called on the receive thread.</summary>
    public static Action<VXSocket, NetMessage>? OnGame { get => State.OnGame; set => State.OnGame = value; }

    /// <summary>Error replies (opcode 1000); called on the receive thread.</summary>
    public static Action<VXSocket, NetMessage>? OnError { get => State.OnError; set => State.OnError = value; }

    /// <summary>Chat replies (opcode 1021) with their text; main thread.</summary>
    public static Action<string?>? OnChat { get => State.OnChat; set => State.OnChat = value; }

    /// <summary>The player confirmed the dialog of an account-conflict notice; main thread.</summary>
    public static Action? OnErrorPush { get => State.OnErrorPush; set => State.OnErrorPush = value; }

    /// <summary>User notices (opcode 2011) with their text; main thread.</summary>
    public static Action<string?>? OnUserPush { get => State.OnUserPush; set => State.OnUserPush = value; }

    /// <summary>System notices (opcode 2012) with their text; main thread.</summary>
    public static Action<string?>? OnSystemPush { get => State.OnSystemPush; set => State.OnSystemPush = value; }

    /// <summary>Binary notices (opcode 2013) with their bytes; main thread.</summary>
    public static Action<byte[]?>? OnBinaryPush { get => State.OnBinaryPush; set => State.OnBinaryPush = value; }

    /// <summary>Every other notice (2002 to 2999 but the above, 2010 included) with its full opcode and text; main thread.</summary>
    public static Action<VXSocket, int, string?>? OnGamePush { get => State.OnGamePush; set => State.OnGamePush = value; }

    internal static MessageHandlerState State => EngineHost.Current.Services.GetOrAdd(static _ => new MessageHandlerState());

    /// <summary>Empties all eight hooks.</summary>
    public static void Clear() => State.Clear();

    /// <summary>
    /// Routes one message of <paramref name="socket"/>; a message of a socket that is no longer connected is dropped.
    /// Receive thread. A reply with no <see cref="OnGame"/> hook raises an error, which the socket turns into the
    /// error alert.
    /// </summary>
    public static void OnMessageReceived(VXSocket socket, NetMessage message)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(message);
        if (!socket.IsConnected()) return;
        var hooks = socket.Hooks;
        var k = message.Opcode % 10000;
        if (k is >= 2000 and < 3000)
        {
            OnNotice(socket, message, k, hooks);
            return;
        }
        switch (k)
        {
            case Opcode.Recv.ERROR:
                hooks.OnError?.Invoke(socket, message);
                break;
            case Opcode.Recv.HEART_BEAT:
                socket.RunInMainThread(socket.HeartBeatAnswered);
                break;
            case Opcode.Recv.LOGIN or Opcode.Recv.GAME or Opcode.Recv.GAME_BINARY:
                var onGame = hooks.OnGame ?? throw new InvalidOperationException("There is not a handler to handle socket OnGameMessage!");
                onGame(socket, message);
                break;
            case Opcode.Recv.CHAT:
                socket.RunInMainThread(() => hooks.OnChat?.Invoke(message.JsonString));
                break;
            default:
                socket.RunInMainThread(() => Alert.Ok(Lang.TranslateJsonString(string.Format(CultureInfo.InvariantCulture, "[{0}]undefined opcode: {1}", socket.Name, message.Opcode)), null, true));
                break;
        }
    }

    private static void OnNotice(VXSocket socket, NetMessage message, int k, MessageHandlerState hooks)
    {
        // The text of a notice is made on the main thread, and only when a hook takes it.
        switch (k)
        {
            case Opcode.Push.ERROR:
                var json = message.JsonString;
                var code = BaseRpc.GetResultCode(json!);
                var data = BaseRpc.GetData(json!);
                var conflict = code == NetworkError.ERR_ACCOUNT_CONFLICT;
                // The server closes the connection after this notice: that close needs no second dialog.
                if (conflict) socket.IgnoreRecvErrorOnce();
                socket.RunInMainThread(() => Alert.Ok(Lang.TranslateJsonString(data.Replace("\\", "", StringComparison.Ordinal)), conflict ? () => hooks.OnErrorPush?.Invoke() : null, true));
                break;
            case Opcode.Push.HEART_BEAT:
                socket.RunInMainThread(socket.HeartBeatPushed);
                break;
            case Opcode.Push.USER:
                socket.RunInMainThread(() => hooks.OnUserPush?.Invoke(message.JsonString));
                break;
            case Opcode.Push.SYSTEM:
                socket.RunInMainThread(() => hooks.OnSystemPush?.Invoke(message.JsonString));
                break;
            case Opcode.Push.BINARY:
                socket.RunInMainThread(() => hooks.OnBinaryPush?.Invoke(message.ByteStream));
                break;
            default:
                socket.RunInMainThread(() => hooks.OnGamePush?.Invoke(socket, message.Opcode, message.JsonString));
                break;
        }
    }
}
