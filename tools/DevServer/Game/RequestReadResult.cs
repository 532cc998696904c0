namespace Vexa.DevServer.Game;

/// <summary>
/// What one pass of <see cref="RequestReader.Read"/> did: the bytes its whole frames took from the start of the
/// received span (a partial frame after them waits), and the reason the connection must close when a frame was
/// malformed, else null.
/// </summary>
public readonly record struct RequestReadResult(int Consumed, string? Error);
