namespace Vexa.DevServer.Game;

/// <summary>
/// One frame a client sent, decoded: the request index and opcode, and what the opcode's body holds. JSON and
/// login requests carry <see cref="Function"/> and <see cref="Params"/>; binary requests <see cref="PackId"/> and
/// <see cref="Body"/>; chat requests <see cref="ChatType"/>, <see cref="Channel"/>, <see cref="State"/> and their
/// text in <see cref="Params"/>. Any other opcode keeps its body in <see cref="Body"/>.
/// </summary>
public sealed record ClientRequest(int Index, int Opcode)
{
    public string Function { get; init; } = "";

    public string Params { get; init; } = "";

    public int PackId { get; init; }

    public int ChatType { get; init; }

    public int Channel { get; init; }

    public int State { get; init; }

    public byte[] Body { get; init; } = [];

    /// <summary>Whether the frame came enciphered.</summary>
    public bool Enciphered { get; init; }
}
