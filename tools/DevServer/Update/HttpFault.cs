namespace Vexa.DevServer.Update;

/// <summary>How the update server spoils the answer to a request (<see cref="HttpFaultRule"/>).</summary>
public enum HttpFault
{
    /// <summary>The body is sent in small pieces with a pause before each (<see cref="HttpFaultRule.Delay"/>).</summary>
    SlowBody,

    /// <summary>Status 500 with <see cref="HttpFaultRule.Text"/> as its body.</summary>
    ServerError,

    /// <summary>Status 404 with an empty body.</summary>
    NotFound,

    /// <summary>The headers announce the whole body, half of it is sent, then the connection is cut.</summary>
    TruncatedBody,

    /// <summary>The whole body with its first byte changed, so its MD5 no longer matches the file list.</summary>
    WrongMd5,

    /// <summary>The connection is cut before anything is answered.</summary>
    ResetConnection,

    /// <summary>Nothing is answered until the client gives up (or the server stops).</summary>
    NoAnswer,
}
