namespace VexaLib.Framework.Net;

/// <summary>
/// The result codes a server puts first in an error text such as [-7,"text"]. The framework itself acts on
/// <see cref="ERR_SERVER_STOPPED"/> (<see cref="BaseRpc"/>) and <see cref="ERR_ACCOUNT_CONFLICT"/>
/// (<see cref="MessageHandler"/>); the others are for the game code.
/// </summary>
public static class NetworkError
{
    public const int ERR_UNDEFINED_OPCODE = -1;
    public const int ERR_INVOKE_JAVA_METHOD = -2;
    public const int ERR_SERVER_STOPPED = -3;
    public const int ERR_UNAUTHEN = -4;
    public const int ERR_FAILED_TO_LOGIN = -5;
    public const int ERR_JSON_FAILED = -6;
    public const int ERR_ACCOUNT_CONFLICT = -7;
    public const int ERR_HEART_BEAT_FAILED = -8;
    public const int ERR_SERVER_EXCEPTION = -9;
}
