namespace Vexa.Config;

/// <summary>The changeable values of <see cref="FrameworkConfig"/> for one engine host. Main thread.</summary>
internal sealed class FrameworkConfigState
{
    public const int DefaultMaxHeight = 1502;

    public int MaxHeight { get; set; } = DefaultMaxHeight;

    /// <summary>The development main server's address once read from the settings.</summary>
    public string? LocalMainServer { get; set; }
}
