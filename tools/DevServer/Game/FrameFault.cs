namespace Vexa.DevServer.Game;

/// <summary>What goes wrong with the next frame a connection sends.</summary>
public enum FrameFault
{
    None,

    /// <summary>The length word is negative.</summary>
    CorruptLengthWord,

    /// <summary>The frame goes compressed with its zlib stream damaged.</summary>
    CorruptPayload,

    /// <summary>The body's text announces more bytes than the message holds.</summary>
    WrongTextLength,

    /// <summary>Half the frame is written, then the connection is reset.</summary>
    CloseMidFrame,

    /// <summary>A length word one byte over the client's largest frame, and some bytes after it.</summary>
    Oversize,
}
