namespace Vexa.Engine;

/// <summary>The kind of a message in the engine log.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
