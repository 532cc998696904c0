/*
 * Gives a test its own folder under the system temp path, an engine host whose two data paths both
 * point there, and a list that a static engine event fills with log lines. Dispose ends the host
 * before it deletes the folder.
 */
using Vexa.Engine;

namespace Vexa.Sqlite.Tests;

/// <summary>A headless host over a fresh temporary folder, recording every engine log line.</summary>
internal sealed class DatabaseDir : IDisposable
{
    public const string Key = "correct horse battery staple";

    public DatabaseDir()
    {
        Root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "vexa-sqlite-" + Guid.NewGuid().ToString("N"))).FullName;
        Host = new EngineHost(new EngineOptions { PersistentDataPath = Root, ShippedDataPath = Root });
        EngineLog.MessageReceived += (condition, stackTrace, _) => Logs.Add(condition + "\n" + stackTrace);
    }

    public string Root { get; }
    public EngineHost Host { get; }
    public List<string> Logs { get; } = [];

    public string PathOf(string name) => Path.Combine(Root, name);

    public SQLiteConnection Open(string name, string key = Key, SQLiteOpenFlags flags = SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create) =>
        new(key, PathOf(name), flags, storeDateTimeAsTicks: false);

    public void Dispose()
    {
        Host.Dispose();
        // Only IOException is swallowed, so a file still held open does not turn a passing test
        // into a failure.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
