namespace VexaLib.Framework.Net;

/// <summary>
/// The opcodes of the frame format: what the client sends, the replies, the server's notices and the chat kinds.
/// A multiple of 10000 added to a received opcode does not change its route (<see cref="MessageHandler"/>).
/// </summary>
public static class Opcode
{
    /// <summary>Client to server.</summary>
    public static class Send
    {
        public const int HEART_BEAT = 1;
        public const int HEART_BEAT_RES = 2;
        public const int LOGIN = 10;
        public const int CHAT = 17;
        public const int GAME = 100;
        public const int GAME_BINARY = 101;
    }

    /// <summary>Replies to requests.</summary>
    public static class Recv
    {
        public const int ERROR = 1000;
        public const int HEART_BEAT = 1001;
        public const int LOGIN = 1010;
        public const int CHAT = 1021;
        public const int GAME = 1100;

        /// <summary>A game reply whose body is kept as bytes.</summary>
        public const int GAME_BINARY = 1101;
    }

    /// <summary>Notices the server sends on its own.</summary>
    public static class Push
    {
        public const int ERROR = 2000;
        public const int HEART_BEAT = 2001;
        public const int INFO = 2010;
        public const int USER = 2011;
        public const int SYSTEM = 2012;

        /// <summary>A notice whose body is kept as bytes.</summary>
        public const int BINARY = 2013;
    }

    /// <summary>Kinds of chat request.</summary>
    public static class Chat
    {
        public const int GET_HISTORY = 1;
        public const int CHAT = 2;
    }
}
