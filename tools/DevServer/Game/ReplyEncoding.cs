namespace Vexa.DevServer.Game;

/// <summary>How the server sends a frame: the four forms the client reads.</summary>
public enum ReplyEncoding
{
    Plain,

    /// <summary>The payload XORed with the default socket key.</summary>
    Enciphered,

    /// <summary>The uncompressed size, then the message as one zlib stream.</summary>
    Compressed,

    /// <summary>The uncompressed size in clear, then the zlib stream XORed with the default socket key.</summary>
    CompressedEnciphered,
}
