using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vexa.Bench.Net;

/// <summary>
/// The dev server run alone in a process of its own, so that the client's measures (time and allocations) hold
/// nothing of the server's work.
/// </summary>
internal sealed partial class DevServerProcess : IDisposable
{
    private readonly Process _process;

    public DevServerProcess(params string[] options)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in (string[])[FindServer(), "--port", "0", "--time-push", "0", .. options]) start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("The dev server did not start.");
        var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The dev server ended at once.");
        Port = int.Parse(Listening().Match(line).Groups[1].Value);
        // Its log lines are read and dropped as bytes, so that a full pipe never stalls it and nothing here allocates.
        _ = Task.Run(() => _process.StandardOutput.BaseStream.CopyTo(Stream.Null));
    }

    public int Port { get; }

    public void Dispose()
    {
        _process.StandardInput.WriteLine("quit");
        if (!_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }

    private static string FindServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Vexa.slnx"))) continue;
            foreach (var configuration in new[] { "Release", "Debug" })
            {
                var path = Path.Combine(dir.FullName, "tools", "DevServer", "bin", configuration, "net10.0", "Vexa.DevServer.dll");
                if (File.Exists(path)) return path;
            }
            throw new FileNotFoundException("The dev server is not built: dotnet build -c Release tools/DevServer.");
        }
        throw new DirectoryNotFoundException("No Vexa.slnx above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"listening on [\d.]+:(\d+)")]
    private static partial Regex Listening();
}
