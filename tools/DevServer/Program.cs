using Vexa.Config;
using Vexa.DevServer;

// The dev server run alone (game server and update server): it serves until Ctrl+C or the command "quit" on its input. Commands, one a line:
// "drop" resets every connection, "quit" stops. Exit codes: 0 after a normal stop, 1 when it could not start,
// 2 for a bad command line.
DevServerOptions options;
try
{
    options = DevServerOptions.Parse(args) with { Log = line => Console.WriteLine(line) };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

DevServerHost server;
try
{
    server = DevServerHost.Start(options);
}
// IOException: the update server's port is taken, or the offered set has no readable "_files.txt".
catch (Exception e) when (e is DeploymentSettingException or System.Net.Sockets.SocketException or IOException)
{
    Console.Error.WriteLine("Vexa.DevServer could not start: " + e.Message);
    return 1;
}

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
_ = Task.Run(() =>
{
    // Without an input (end of file at once) the server runs until Ctrl+C.
    while (Console.ReadLine() is { } line)
    {
        switch (line.Trim())
        {
            case "drop":
                server.Game.DropAll();
                break;
            case "quit":
                stop.TrySetResult();
                return;
            case "":
                break;
            default:
                Console.WriteLine("commands: drop, quit");
                break;
        }
    }
});
await stop.Task;
await server.DisposeAsync();
return 0;
