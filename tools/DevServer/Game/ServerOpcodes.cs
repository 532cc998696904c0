namespace Vexa.DevServer.Game;

/// <summary>The opcodes the dev server speaks: what clients send, its replies, and its notices.</summary>
public static class ServerOpcodes
{
    public const int HeartBeat = 1;
    public const int HeartBeatAnswer = 2;
    public const int Login = 10;
    public const int Chat = 17;
    public const int Game = 100;
    public const int GameBinary = 101;

    public const int ErrorReply = 1000;
    public const int HeartBeatReply = 1001;
    public const int LoginReply = 1010;
    public const int ChatReply = 1021;
    public const int GameReply = 1100;
    public const int GameBinaryReply = 1101;

    public const int ErrorNotice = 2000;
    public const int HeartBeatNotice = 2001;
    public const int BinaryNotice = 2013;

    /// <summary>The server's clock, pushed to every logged-in client: {"serverTime": Unix milliseconds}.</summary>
    public const int TimeNotice = 2100;
}
