namespace VexaLib.Framework.Diagnostics;

/// <summary>The <see cref="GameLogger"/> of one engine host; disposing the host closes its log file.</summary>
internal sealed class GameLoggerService : IDisposable
{
    public GameLogger Logger { get; } = new();

    public void Dispose() => Logger.Clear();
}
