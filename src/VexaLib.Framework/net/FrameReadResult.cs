namespace VexaLib.Framework.Net;

/// <summary>
/// What one pass of <see cref="FrameDecoder.Decode"/> did: how many bytes from the start of the received span
/// the whole frames took (a partial frame after them is not consumed), how many messages it appended, and, when
/// a frame was malformed, the receive error that closes the connection (null otherwise).
/// </summary>
internal readonly record struct FrameReadResult(int Consumed, int Messages, string? Error);
