using System.Diagnostics;
using System.Text;

namespace Vexa.EndToEnd;

/// <summary>Starts the built desktop executable as a separate process and collects its exit code and output.</summary>
internal static class DesktopProcess
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    /// <summary>The checkout these tests were built in (the directory of Vexa.slnx).</summary>
    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    /// <summary>The built Vexa.Desktop.dll of the same configuration as these tests.</summary>
    public static string AssemblyPath { get; } = Built("samples/Desktop", "Vexa.Desktop.dll");

    /// <summary>The shipped data directory the build put beside the executable.</summary>
    public static string ShippedDataDir => Path.Combine(Path.GetDirectoryName(AssemblyPath)!, "data");

    /// <summary>The built bundle builder, which the desktop build runs to make the shipped data directory.</summary>
    public static string BundleBuilderPath { get; } = Built("tools/BundleBuilder", "Vexa.BundleBuilder.dll");

    /// <summary>The built code modules of the sample game, __Scripts.dll and GamePlay.dll.</summary>
    public static string GameModulesDir => Path.GetDirectoryName(Built("samples/Game", "__Scripts.dll"))!;

    /// <summary>Copies the shipped data directory to <paramref name="to"/>, for a test that breaks it.</summary>
    public static string CopyShippedData(string to)
    {
        foreach (var file in Directory.EnumerateFiles(ShippedDataDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(ShippedDataDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>
    /// <c>xvfb-run</c> on a free display with a virtual screen of <paramref name="width"/> x <paramref name="height"/>.
    /// The server does not reset when its last client leaves: a reset signals xvfb-run again, and when that signal
    /// lands while xvfb-run is removing its temporary directory, the removal counts as failed and xvfb-run exits 5.
    /// </summary>
    public static string[] VirtualScreen(int width = 1024, int height = 1600) =>
        ["xvfb-run", "-a", "-s", "-screen 0 " + width + "x" + height + "x24 -noreset"];

    /// <summary>
    /// Runs the client in a window on a virtual screen of 1024 x 1600 and plays the user's part once a line of its
    /// output contains <paramref name="waitFor"/> (so the client runs with --verbose): each of <paramref name="actions"/>
    /// is a shell line, mostly xdotool, where $window is the client's window. The script goes into <paramref name="dir"/>.
    /// </summary>
    public static Task<Result> RunWithUserAsync(string dir, IEnumerable<string> args, string waitFor, params string[] actions) =>
        RunWithUserAsync(dir, args, waitFor, null, actions);

    /// <summary><see cref="RunWithUserAsync(string, IEnumerable{string}, string, string[])"/> with <paramref name="environment"/> added to the client's.</summary>
    public static Task<Result> RunWithUserAsync(string dir, IEnumerable<string> args, string waitFor, IReadOnlyDictionary<string, string?>? environment, params string[] actions)
    {
        var script = Path.Combine(dir, "user.sh");
        File.WriteAllText(script, $$"""
            #!/bin/sh
            log="$(dirname "$0")/client.log"
            "$@" > "$log" 2>&1 &
            app=$!
            until grep -q '{{waitFor}}' "$log" || ! kill -0 $app 2>/dev/null; do sleep 0.1; done
            window=$(xdotool search --sync --name '^Vexa$' | head -n 1)
            {{string.Join('\n', actions)}}
            wait $app
            status=$?
            cat "$log"
            exit $status
            """);
        return RunAsync(args, wrapper: [.. VirtualScreen(), "sh", script], environment);
    }

    /// <summary>Runs <c>dotnet</c> with <paramref name="args"/> (a tool of the build) and fails the test when it fails.</summary>
    public static async Task RunToolAsync(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start dotnet");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException(string.Join(' ', args) + " failed:\n" + await output + await errors);
    }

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
    public static string DevServerPath { get; } = Built(Path.Combine("tools", "DevServer"), "Vexa.DevServer.dll");

    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("No Vexa.slnx above " + AppContext.BaseDirectory);
    }

    private static string Built(string project, string file)
    {
        var path = Path.Combine(RepositoryRoot, project, "bin", Configuration, "net10.0", file);
        return File.Exists(path) ? path : throw new FileNotFoundException(project + " is not built.", path);
    }

    /// <summary>What the process left behind.</summary>
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Output + "--- stderr\n" + Errors;
    }
}
