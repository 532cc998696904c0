using System.Diagnostics;
using System.Text;

namespace Vexa.EndToEnd;

/// <summary>Starts the built desktop executable as a separate process and collects its exit code and output.</summary>
internal static class DesktopProcess
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    /// <summary>The built Vexa.Desktop.dll of the same configuration as these tests.</summary>
    public static string AssemblyPath { get; } = FindAssembly();

    /// <summary>The directory holding the program <paramref name="name"/> on PATH, or null.</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs <c>dotnet Vexa.Desktop.dll args</c>, under <paramref name="wrapper"/> (e.g. xvfb-run and its options) when given.</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, IEnumerable<string>? wrapper = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var command = (wrapper ?? []).Concat([DotnetHost(), AssemblyPath]).Concat(args).ToList();
        var start = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in command.Skip(1)) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) start.Environment[name] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + command[0]);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(s_timeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(string.Join(' ', command) + " did not end within " + s_timeout + ". Output:\n" + stdout + stderr);
        }
        process.WaitForExit(); // drains the output readers
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The built Vexa.DevServer.dll of the same configuration as these tests.</summary>
    public static string DevServerPath { get; } = FindBuilt(Path.Combine("tools", "DevServer"), "Vexa.DevServer.dll", "The dev server is not built.");

    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static string FindAssembly() => FindBuilt(Path.Combine("samples", "Desktop"), "Vexa.Desktop.dll", "The desktop executable is not built.");

    private static string FindBuilt(string project, string file, string missing)
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Vexa.slnx"))) continue;
            var path = Path.Combine(dir.FullName, project, "bin", configuration, "net10.0", file);
            return File.Exists(path) ? path : throw new FileNotFoundException(missing, path);
        }
        throw new DirectoryNotFoundException("No Vexa.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>What the process left behind.</summary>
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Output + "--- stderr\n" + Errors;
    }
}
