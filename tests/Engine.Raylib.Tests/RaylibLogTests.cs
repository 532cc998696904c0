/*
 * Tests that messages written to RaylibLog while no host exists are kept, and reach the host
 * passed to Deliver ahead of later ones.
 */
namespace Vexa.Engine.Raylib.Tests;

[Collection("Engine")]
public sealed class RaylibLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-log-").FullName;

    [Fact]
    public void What_the_window_says_before_its_host_exists_is_logged_through_that_host_in_order()
    {
        // The window opens before any host: nothing is current on a thread that never saw one.
        var opening = new Thread(() =>
        {
            RaylibLog.Write(LogType.Log, "Window 750 x 1334");
            RaylibLog.Write(LogType.Warning, "Audio: no sound device");
        });
        // A new thread inherits its starter's execution context, and any current host carried in
        // it; suppressing the flow keeps the thread without one.
        using (ExecutionContext.SuppressFlow()) opening.Start();
        opening.Join();
        using var host = new EngineHost(new EngineOptions { PersistentDataPath = _dir, ShippedDataPath = _dir, ConsoleShowsInfo = false });
        var heard = new List<(string, LogType)>();
        // Must be subscribed before Deliver, or the kept messages would pass unheard.
        EngineLog.MessageReceived += (message, _, type) => heard.Add((message, type));

        RaylibLog.Deliver(host);
        // Written after Deliver with a host present, so it is heard at once and comes last.
        RaylibLog.Write(LogType.Error, "Raylib: later");

        Assert.Equal([("Window 750 x 1334", LogType.Log), ("Audio: no sound device", LogType.Warning), ("Raylib: later", LogType.Error)], heard);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
