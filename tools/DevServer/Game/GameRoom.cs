using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.DevServer.Game;

/// <summary>
/// The sample game as the server plays it. Login (opcode 10, "login" with {"account": name}) answers the account,
/// its counter, a session key with its version and a welcome message; a second login of the same account sends
/// the first connection an account-conflict notice and closes it. Game requests (opcode 100) after login:
/// "counter.add" adds one to the account's counter, "echo" answers its parameters, "time" the server time, "fail"
/// answers the error text [code,"text"] it is given. Binary requests (101) are echoed as binary replies, chat
/// requests (17) go to every logged-in client, heartbeats (1) are answered unless the faults say otherwise. Any thread.
/// </summary>
internal sealed class GameRoom(GameServer server)
{
    /// <summary>The version text that goes with each session key.</summary>
    public const string SessionVersion = "1.0.0";

    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock _lock = new();
    private readonly Dictionary<string, int> _counters = new(StringComparer.Ordinal);

    public Task HandleAsync(GameConnection connection, ClientRequest request) => request.Opcode switch
    {
        ServerOpcodes.HeartBeat => connection.Faults.AnswerHeartbeats
            ? connection.ReplyAsync(request, ServerOpcodes.HeartBeatReply, [])
            : Task.CompletedTask,
        ServerOpcodes.HeartBeatAnswer => Task.CompletedTask,
        ServerOpcodes.Login => LoginAsync(connection, request),
        ServerOpcodes.Game => GameAsync(connection, request),
        ServerOpcodes.GameBinary => connection.Account == null
            ? ErrorAsync(connection, request, -4, "not logged in")
            : connection.ReplyAsync(request, ServerOpcodes.GameBinaryReply, request.Body),
        ServerOpcodes.Chat => ChatAsync(connection, request),
        _ => ErrorAsync(connection, request, -1, "undefined opcode: " + request.Opcode.ToString(CultureInfo.InvariantCulture)),
    };

    public Task PushTimeAsync() => server.PushToAllAsync(ServerOpcodes.TimeNotice, Json(new JsonObject { ["serverTime"] = Now() }));

    private async Task LoginAsync(GameConnection connection, ClientRequest request)
    {
        var account = Parse(request.Params)?["account"]?.GetValue<string>();
        if (string.IsNullOrWhiteSpace(account))
        {
            await ErrorAsync(connection, request, -5, "an account name is needed").ConfigureAwait(false);
            return;
        }
        foreach (var other in server.LoggedIn(account).Where(c => c != connection))
        {
            await other.PushAsync(ServerOpcodes.ErrorNotice, "[-7,\"账号在别处登录\"]").ConfigureAwait(false);
            other.Account = null;
            other.Close();
        }
        connection.Account = account;
        int counter;
        lock (_lock) counter = _counters.GetValueOrDefault(account);
        var sessionKey = RandomNumberGenerator.GetString("abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789", 8);
        var reply = new JsonObject
        {
            ["account"] = account,
            ["counter"] = counter,
            ["sessionKey"] = sessionKey,
            ["version"] = SessionVersion,
            ["serverTime"] = Now(),
            ["welcome"] = new JsonObject { ["text"] = "欢迎{0}", ["args"] = new JsonArray(account) }.ToJsonString(s_json),
        };
        await connection.ReplyAsync(request, ServerOpcodes.LoginReply, GameConnection.TextBody(Json(reply))).ConfigureAwait(false);
        // Frames after the reply may come with the session key; the reader tries it before the default key.
        connection.UseSession(sessionKey, SessionVersion);
        server.Log($"connection {connection.Number}: {account} logged in");
    }

    private Task GameAsync(GameConnection connection, ClientRequest request)
    {
        if (connection.Account is not { } account) return ErrorAsync(connection, request, -4, "not logged in");
        switch (request.Function)
        {
            case "counter.add":
                int counter;
                lock (_lock) counter = _counters[account] = _counters.GetValueOrDefault(account) + 1;
                return ReplyAsync(connection, request, new JsonObject { ["counter"] = counter });
            case "echo":
                return connection.ReplyAsync(request, ServerOpcodes.GameReply, GameConnection.TextBody(request.Params));
            case "time":
                return ReplyAsync(connection, request, new JsonObject { ["serverTime"] = Now() });
            case "fail":
                var failure = Parse(request.Params);
                return ErrorAsync(connection, request, failure?["code"]?.GetValue<int>() ?? -9, failure?["text"]?.GetValue<string>() ?? "");
            default:
                return ErrorAsync(connection, request, -1, "undefined function: " + request.Function);
        }
    }

    private Task ChatAsync(GameConnection connection, ClientRequest request)
    {
        if (connection.Account is not { } account) return ErrorAsync(connection, request, -4, "not logged in");
        var line = Json(new JsonObject { ["from"] = account, ["channel"] = request.Channel, ["text"] = request.Params });
        return Task.WhenAll(server.LoggedIn().Select(c => c.SendAsync(c == connection ? request.Index : 0, ServerOpcodes.ChatReply, GameConnection.TextBody(line))));
    }

    private static Task ReplyAsync(GameConnection connection, ClientRequest request, JsonObject reply) =>
        connection.ReplyAsync(request, ServerOpcodes.GameReply, GameConnection.TextBody(Json(reply)));

    /// <summary>An error reply with the text [code,"text"].</summary>
    private static Task ErrorAsync(GameConnection connection, ClientRequest request, int code, string text) =>
        connection.ReplyAsync(request, ServerOpcodes.ErrorReply, GameConnection.TextBody(Json(new JsonArray(code, text))));

    private static string Json(JsonNode node) => node.ToJsonString(s_json);

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static JsonNode? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
