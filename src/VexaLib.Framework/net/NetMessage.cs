using System.Globalization;

namespace VexaLib.Framework.Net;

/// <summary>
/// One message decoded from a received frame: the request index the server echoed (any value for pushes), the
/// opcode, and the body, a JSON text for most opcodes and raw bytes for <see cref="Opcode.Recv.GAME_BINARY"/> and
/// <see cref="Opcode.Push.BINARY"/>. A message without a body has neither. Made on a socket's receive thread and
/// handed on as it is; not changed afterwards.
/// </summary>
public sealed class NetMessage
{
    public int Index { get; set; }

    public int Opcode { get; set; }

    /// <summary>The body text of a text message, or null.</summary>
    public string? JsonString { get; set; }

    /// <summary>The body of a binary message, or null.</summary>
    public byte[]? ByteStream { get; set; }

    /// <summary>"index={0},opcdoe={1},jsonString={2}" with the index, the opcode and the body text.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "index={0},opcdoe={1},jsonString={2}", Index, Opcode, JsonString);
}
