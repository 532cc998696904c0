namespace Vexa.Engine;

/// <summary>Receives one engine-log message: its text, the stack trace where it was raised, and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
