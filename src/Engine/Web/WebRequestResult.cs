namespace Vexa.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still waiting for the reply.</summary>
    InProgress,

    /// <summary>A reply with a 2xx status arrived in full.</summary>
    Success,

    /// <summary>No reply: the host could not be resolved or reached, or the connection broke.</summary>
    ConnectionError,

    /// <summary>A reply arrived with a status outside 2xx; its code and body are available.</summary>
    ProtocolError,

    /// <summary>No complete reply within the time-out.</summary>
    TimedOut,

    /// <summary>Stopped by <see cref="WebRequest.Abort"/> or by the host shutting down.</summary>
    Aborted,

    /// <summary>A 2xx reply arrived, but its body could not be written to the file of <see cref="WebRequest.DownloadToFile"/>; the error names the file.</summary>
    FileError,
}
