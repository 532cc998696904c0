namespace VexaLib.Framework.Net;

/// <summary>
/// The hooks of <see cref="MessageHandler"/> for one host. The game code sets them on the main thread and the
/// receive threads read them, so each is a volatile reference: a read sees a whole delegate, old or new.
/// </summary>
internal sealed class MessageHandlerState
{
    private volatile Action<VXSocket, NetMessage>? _onGame;
    private volatile Action<VXSocket, NetMessage>? _onError;
    private volatile Action<string?>? _onChat;
    private volatile Action? _onErrorPush;
    private volatile Action<string?>? _onUserPush;
    private volatile Action<string?>? _onSystemPush;
    private volatile Action<byte[]?>? _onBinaryPush;
    private volatile Action<VXSocket, int, string?>? _onGamePush;

    public Action<VXSocket, NetMessage>? OnGame { get => _onGame; set => _onGame = value; }

    public Action<VXSocket, NetMessage>? OnError { get => _onError; set => _onError = value; }

    public Action<string?>? OnChat { get => _onChat; set => _onChat = value; }

    public Action? OnErrorPush { get => _onErrorPush; set => _onErrorPush = value; }

    public Action<string?>? OnUserPush { get => _onUserPush; set => _onUserPush = value; }

    public Action<string?>? OnSystemPush { get => _onSystemPush; set => _onSystemPush = value; }

    public Action<byte[]?>? OnBinaryPush { get => _onBinaryPush; set => _onBinaryPush = value; }

    public Action<VXSocket, int, string?>? OnGamePush { get => _onGamePush; set => _onGamePush = value; }

    public void Clear()
    {
        _onGame = null;
        _onError = null;
        _onChat = null;
        _onErrorPush = null;
        _onUserPush = null;
        _onSystemPush = null;
        _onBinaryPush = null;
        _onGamePush = null;
    }
}
