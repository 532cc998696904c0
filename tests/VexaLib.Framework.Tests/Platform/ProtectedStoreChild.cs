using System.Diagnostics;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>
/// The entry point of this assembly, run as <c>dotnet VexaLib.Framework.Tests.dll DIR COMMAND [KEY]</c> so that a test
/// sees the protected store of a fresh process with its own environment (its session bus): the store is chosen for
/// the persistent data directory DIR as the client chooses it. Commands: <c>set KEY</c> (the value on standard input),
/// <c>get KEY</c>, <c>delete KEY</c> and <c>read-password</c> (the local platform's remembered password). A value read
/// is printed as a line "value: ..." or "no value"; the store's log lines are printed as the client prints them.
/// </summary>
internal static class ProtectedStoreChild
{
    public const string ValuePrefix = "value: ";
    public const string NoValue = "no value";

    /// <summary>
    /// Runs the child for <paramref name="persistentDataPath"/> with <paramref name="args"/>, this process's environment
    /// changed by <paramref name="environment"/> (a null value removes a variable) and <paramref name="input"/> on its
    /// standard input; its output, or an exception with it when the child fails.
    /// </summary>
    public static async Task<string> RunAsync(IReadOnlyDictionary<string, string?> environment, string persistentDataPath, string? input, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(ProtectedStoreChild).Assembly.Location);
        start.ArgumentList.Add(persistentDataPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardInput.WriteAsync(input ?? "");
        process.StandardInput.Close();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        var all = await output + await errors;
        if (process.ExitCode != 0) throw new InvalidOperationException("The protected store child " + string.Join(' ', args) + " failed (" + process.ExitCode + "):\n" + all);
        return all;
    }

    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: DIR set|get|delete KEY | DIR read-password");
            return 2;
        }
        using var host = new EngineHost(new EngineOptions { PersistentDataPath = args[0], ShippedDataPath = args[0] });
        var store = ProtectedStore.Current;
        switch (args[1])
        {
            case "set":
                store.Set(args[2], Console.In.ReadToEnd());
                break;
            case "get":
                Print(store.Get(args[2]));
                break;
            case "delete":
                store.Delete(args[2]);
                break;
            case "read-password":
                Print(PlatformLocal.ReadPassword());
                break;
            default:
                Console.Error.WriteLine("unknown command " + args[1]);
                return 2;
        }
        return 0;
    }

    private static void Print(string? value) => Console.WriteLine(value == null ? NoValue : ValuePrefix + value);
}
