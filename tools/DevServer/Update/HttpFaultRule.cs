namespace Vexa.DevServer.Update;

/// <summary>A fault for the requests of one path (<see cref="UpdateServer.SetFault"/>).</summary>
/// <param name="Fault">What goes wrong.</param>
public sealed record HttpFaultRule(HttpFault Fault)
{
    /// <summary>How many of the following requests it spoils; null spoils every one until cleared.</summary>
    public int? Times { get; init; }

    /// <summary>The pause before each piece of a <see cref="HttpFault.SlowBody"/>.</summary>
    public TimeSpan Delay { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The bytes of each piece of a <see cref="HttpFault.SlowBody"/>.</summary>
    public int PieceSize { get; init; } = 1024;

    /// <summary>The body of a <see cref="HttpFault.ServerError"/>.</summary>
    public string Text { get; init; } = "internal server error";
}
