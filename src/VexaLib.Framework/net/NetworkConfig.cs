namespace VexaLib.Framework.Net;

/// <summary>
/// Buffer sizes and the enciphering switches of the network client. The switches may be changed by game code
/// before it creates sockets or sends HTTP requests. Main thread.
/// </summary>
public static class NetworkConfig
{
    /// <summary>Initial capacity of a socket's received-message list and size of the request table.</summary>
    public const int MAX_MESSAGE_IN_QUEUE = 2048;

    /// <summary>Initial size of a socket's receive and decompression buffers, and the system receive buffer size.</summary>
    public const int RECV_BUF_SIZE = 65536;

    /// <summary>Size of a socket's send buffer and the system send buffer size.</summary>
    public const int SEND_BUF_SIZE = 32768;

    /// <summary>Whether the sockets made at start-up encipher what they send.</summary>
    public static bool EnableEncrypt { get; set; } = true;

    /// <summary>The <see cref="CipherType"/> of HTTP bodies; <see cref="CipherType.None"/> sends them in clear.</summary>
    public static byte HttpEncryptType { get; set; } = CipherType.Rc4_Crc32;

    /// <summary>Kept for game code; the framework does not read it.</summary>
    public static byte SocketEncryptType { get; set; } = CipherType.None;
}
