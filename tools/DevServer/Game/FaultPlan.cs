namespace Vexa.DevServer.Game;

/// <summary>
/// How one connection misbehaves, chosen by a test for the connections accepted from then on
/// (<see cref="GameServer.Faults"/>) or for one connection (<see cref="GameConnection.Faults"/>). One-shot faults of a
/// single frame are injected with <see cref="GameConnection.InjectNextFrame"/>.
/// </summary>
public sealed record FaultPlan
{
    /// <summary>A well-behaved connection.</summary>
    public static FaultPlan None { get; } = new();

    /// <summary>Every frame is written one byte at a time.</summary>
    public bool SplitWrites { get; init; }

    /// <summary>How long each reply waits before it is sent; pushes are not delayed.</summary>
    public TimeSpan ReplyDelay { get; init; }

    /// <summary>Requests of this function get no reply at all.</summary>
    public string? DropRepliesTo { get; init; }

    /// <summary>Whether heartbeat requests are answered.</summary>
    public bool AnswerHeartbeats { get; init; } = true;

    /// <summary>The encoding of every frame; null chooses by size (enciphered, and compressed from 256 bytes on).</summary>
    public ReplyEncoding? Encoding { get; init; }
}
