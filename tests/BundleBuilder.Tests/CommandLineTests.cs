/*
 * Runs the bundle builder as a child process and checks exit code, standard output and standard
 * error for three cases: missing arguments, a good build and an unreadable source. The cases share
 * one source tree and depend on their order, because the last one checks that the bundle written
 * by the second is still there.
 */
using System.Diagnostics;

namespace Vexa.BundleBuilder.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void ExitCodesAndMessagesOfTheCommand()
    {
        using var tree = new SourceTree();
        tree.Image("icons/gold.png");

        var usage = Run("--source", tree.Source);
        Assert.Equal(2, usage.Code);
        Assert.Contains("--source and --out are required.", usage.Error);

        var built = Run("--source", tree.Source, "--out", tree.Out, "--entry", "__scripts:__Scripts.textasset=" + Path.Combine(tree.Source, "icons", "gold.png"));
        Assert.True(built.Code == 0, built.Error);
        Assert.Contains("4 bundles", built.Output);
        Assert.True(File.Exists(Path.Combine(tree.Out, "AssetBundle", "__scripts.vbundle")));

        // Three bytes cannot form a PNG, so this second build into the same output folder has to
        // fail.
        tree.Bytes("icons/broken.png", [1, 2, 3]);
        var failed = Run("--source", tree.Source, "--out", tree.Out);
        Assert.Equal(1, failed.Code);
        Assert.StartsWith("bundle build failed: icons/broken.png: unreadable image", failed.Error);
        Assert.True(File.Exists(Path.Combine(tree.Out, "AssetBundle", "__scripts.vbundle")));
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vexa.BundleBuilder.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time; reading them one after the other could hang
        // once the child fills the one not being read.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }
}
