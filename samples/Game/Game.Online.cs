using System.Globalization;
using System.Text.Json.Nodes;
using Vexa.Engine;
using Vexa.I18n;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.Net;

/// <summary>
/// The sample game's online side: it connects to the game server named by the preference
/// <see cref="ServerPreference"/> (the desktop client writes it), logs in with the account of
/// <see cref="AccountPreference"/>, shows the server's welcome, counts the button's presses on the server and shows
/// the server time it pushes. A lost connection shows the framework's disconnection dialog; once the player
/// confirms it, the game connects and logs in again. Main thread.
/// </summary>
public sealed partial class Game
{
    /// <summary>The preference that holds the game server as HOST:PORT.</summary>
    public const string ServerPreference = "vexa_game_server";

    /// <summary>The preference that holds the account to log in with; "player" when unset.</summary>
    public const string AccountPreference = "vexa_account";

    /// <summary>Seconds of game time between connection attempts while the server cannot be reached.</summary>
    public const float RetrySeconds = 2;

    /// <summary>The opcode of the server's time notice.</summary>
    public const int TimeNotice = 2100;

    private string? _host;
    private int _port;
    private string _serverAccount = "player";
    private double _retryAt = double.NaN;
    private bool _online;

    /// <summary>The server's count of the button's presses, once known.</summary>
    public int? ServerCounter { get; private set; }

    private void StartOnline()
    {
        var server = Preferences.GetString(ServerPreference);
        var colon = server.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(server.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _port))
        {
            Show("offline: no game server set");
            return;
        }
        _host = server[..colon];
        _serverAccount = Preferences.GetString(AccountPreference, "player");
        BaseRpc.Init();
        MessageHandler.OnGame = BaseRpc.OnGame;
        MessageHandler.OnError = BaseRpc.OnError;
        MessageHandler.OnGamePush = OnPush;
        Connect();
    }

    private void UpdateOnline()
    {
        if (!double.IsNaN(_retryAt) && Time.UnscaledTime >= _retryAt)
        {
            _retryAt = double.NaN;
            Connect();
        }
    }

    private void Connect()
    {
        if (_host == null || VXSocketManager.Instance is not { } manager) return;
        // A new session starts with the default key; the session key of the last login is void.
        Codec.RemoveUidKey(VXSocketManager.DefaultSocketIndex);
        Codec.RemoveVersion(VXSocketManager.DefaultSocketIndex);
        BaseRpc.SetGameLogined(false);
        _online = false;
        Show("connecting to " + _host + ":" + _port.ToString(CultureInfo.InvariantCulture) + " …");
        var socket = manager.DefaultSocket;
        socket.Connect(_host, _port, () => Login(socket), error =>
        {
            Show("offline: " + error.Split('\n')[0]);
            _retryAt = Time.UnscaledTime + RetrySeconds;
        });
    }

    private void Login(VXSocket socket)
    {
        // Confirming the disconnection dialog (a lost connection), or a close dialog (a heartbeat time-out), reconnects.
        socket.OnError = Reconnect;
        socket.OnClose = Reconnect;
        BaseRpc.Send("login", new JsonObject { ["account"] = _serverAccount }.ToJsonString(), (s, reply) => s.RunInMainThread(() => OnLogin(s, reply)), opcode: Opcode.Send.LOGIN);
    }

    private void OnLogin(VXSocket socket, NetMessage reply)
    {
        var answer = ReadReply(reply);
        Codec.SetUidKey(socket.Index, (string)answer["sessionKey"]!);
        Codec.SetVersion(socket.Index, (string)answer["version"]!);
        BaseRpc.SetGameLogined(true);
        _online = true;
        ServerCounter = (int)answer["counter"]!;
        ShowCounter();
        Show(Lang.TranslateJsonString((string?)answer["welcome"] ?? "") + " · online");
        ShowTime((long)answer["serverTime"]!);
        GameLogger.Instance.Write("logged in as {0}, counter {1}", _serverAccount, ServerCounter);
    }

    private void AddOnServer()
    {
        if (!_online) return;
        BaseRpc.Send("counter.add", null, (socket, reply) => socket.RunInMainThread(() =>
        {
            ServerCounter = (int)ReadReply(reply)["counter"]!;
            ShowCounter();
            GameLogger.Instance.Write("counter {0} from the server", ServerCounter);
        }));
    }

    // Parsed from the reply's UTF-8 bytes: no string of the whole reply is made.
    private static JsonNode ReadReply(NetMessage reply) => reply.JsonUtf8 is null ? new JsonObject() : reply.ParseJson()!;

    private void Reconnect()
    {
        GameLogger.Instance.Write("reconnecting");
        Connect();
    }

    private void OnPush(VXSocket socket, int opcode, string? json)
    {
        if (opcode == TimeNotice && json != null) ShowTime((long)JsonNode.Parse(json)!["serverTime"]!);
    }

    private void ShowCounter()
    {
        if (_buttonLabel != null) _buttonLabel.Content = "Counter " + ServerCounter?.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowTime(long unixMilliseconds)
    {
        if (_clock != null) _clock.Content = "server time " + DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
    }

    private void Show(string status)
    {
        if (_status != null) _status.Content = status;
        EngineLog.Log("online: " + status);
    }
}
