using System.Diagnostics;
using System.Security.Cryptography;
using Xunit.Abstractions;

namespace Vexa.EndToEnd;

/// <summary>
/// The desktop client (headless, its own process) hot-updating from a dev server in this process, killed in the
/// middle of the update at several points and started again: at every stop the local list names only files complete
/// on disk and no hot-updated file is torn, and each new start fetches only what is still missing.
/// </summary>
public sealed class HotUpdateKillTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("vexa-kill-").FullName;
    private HotUpdateServer _server = null!;
    private string _data = "";

    public Task InitializeAsync()
    {
        _server = new HotUpdateServer(_dir);
        _data = Path.Combine(_dir, "data");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_client_killed_mid_update_resumes_fetching_only_what_is_missing_and_files_and_list_agree_at_every_stop()
    {
        var expected = _server.Entries.Keys.Where(p => !p.StartsWith("AssetBundle/lang/", StringComparison.Ordinal)).ToHashSet();
        var slowFile = "extra/part05.bin";

        // 1. During a download: one file arrives slowly, and the client is killed while it is on its way.
        _server.Update.SetFault(_server.Update.HotSetUrl + "/" + slowFile, new Vexa.DevServer.Update.HttpFaultRule(Vexa.DevServer.Update.HttpFault.SlowBody)
        {
            PieceSize = 1024,
            Delay = TimeSpan.FromMilliseconds(20),
        });
        var complete = RunAndKill(() => _server.Requested().Contains(slowFile), extraWait: TimeSpan.FromMilliseconds(300), since: null);
        Assert.DoesNotContain(slowFile, complete);
        Assert.Contains("extra/part04.bin", complete);

        // 2. Between files: once four more files are in the list.
        _server.Update.ClearFaults();
        _server.SlowEveryFile(16 * 1024, TimeSpan.FromMilliseconds(10));
        var before = complete.Count;
        complete = RunAndKill(() => Updated().Count >= before + 4, extraWait: TimeSpan.Zero, since: complete);
        Assert.InRange(complete.Count, before + 4, expected.Count - 1);

        // 3. While the list is written: the moment its temporary file appears.
        complete = RunAndKill(() => Updated().Count >= expected.Count - 2, extraWait: TimeSpan.Zero, since: complete, killOnListWrite: true);

        // 4. The last start completes the update: every file but the other languages' (the client's own language is fetched).
        _server.Update.ClearFaults();
        complete = RunAndKill(() => expected.IsSubsetOf(Updated()), extraWait: TimeSpan.FromMilliseconds(300), since: complete);
        Assert.Superset(expected, complete);
        Assert.Single(complete.Except(expected), p => p.StartsWith("AssetBundle/lang/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts the client, kills it once <paramref name="stop"/> holds (and <paramref name="extraWait"/> passed) or, with
    /// <paramref name="killOnListWrite"/>, as soon as the list's temporary file appears; then checks that files and
    /// list agree and that the run fetched nothing of <paramref name="since"/>, the files complete before it. The
    /// updated paths at the stop.
    /// </summary>
    private HashSet<string> RunAndKill(Func<bool> stop, TimeSpan extraWait, HashSet<string>? since, bool killOnListWrite = false)
    {
        _server.Update.ClearRequests();
        var start = new ProcessStartInfo(DesktopProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { DesktopProcess.AssemblyPath, "--headless", "--frames", "1000000" }.Concat(_server.ClientArgs(_data))) start.ArgumentList.Add(arg);
        using var client = Process.Start(start)!;
        client.OutputDataReceived += (_, _) => { };
        client.ErrorDataReceived += (_, _) => { };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        Directory.CreateDirectory(_data);
        using var watcher = new FileSystemWatcher(_data, "_files.txt.tmp") { EnableRaisingEvents = killOnListWrite };
        var caughtWriting = false;
        watcher.Created += (_, _) =>
        {
            caughtWriting = true;
            Kill(client);
        };
        var clock = Stopwatch.StartNew();
        while (!client.HasExited && !stop())
        {
            Assert.True(clock.Elapsed < s_patience, "the client did not reach its stop in time");
            Thread.Sleep(5);
        }
        Assert.False(client.HasExited && !caughtWriting, "the client ended before its stop");
        if (killOnListWrite) output.WriteLine(caughtWriting ? "killed as the list's temporary file appeared" : "the list's temporary file was not caught; killed between files");
        if (extraWait > TimeSpan.Zero) Thread.Sleep(extraWait);
        Kill(client);
        client.WaitForExit();

        AssertFilesAndListAgree();
        if (since != null) Assert.DoesNotContain(_server.Requested(), since.Contains);
        return Updated();
    }

    private static void Kill(Process client)
    {
        try { client.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>Every entry of the client's list is complete on disk (the hot-updated copy first), and every hot-updated file is whole.</summary>
    private void AssertFilesAndListAgree()
    {
        foreach (var (path, md5) in Listed())
        {
            var file = Path.Combine(_data, path.TrimStart('/'));
            if (!File.Exists(file)) file = Path.Combine(_server.Shipped, path.TrimStart('/'));
            Assert.True(File.Exists(file), path + " is listed but on disk nowhere");
            Assert.True(md5 == Md5(file), path + " on disk is not what the list says");
        }
        foreach (var folder in new[] { "AssetBundle", "extra" }.Select(f => Path.Combine(_data, f)).Where(Directory.Exists))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)))
            {
                var path = Path.GetRelativePath(_data, file).Replace('\\', '/');
                Assert.True(_server.Entries.TryGetValue(path, out var md5) && md5 == Md5(file), path + " is torn or not of the hot-update set");
            }
        }
    }

    private Dictionary<string, string> Shipped() => HotUpdateServer.Parse(File.ReadAllText(Path.Combine(_server.Shipped, "_files.txt")));

    /// <summary>The client's list: the persistent one, else the shipped one.</summary>
    private Dictionary<string, string> Listed()
    {
        var persistent = Path.Combine(_data, "_files.txt");
        return File.Exists(persistent) ? HotUpdateServer.Parse(File.ReadAllText(persistent)) : Shipped();
    }

    /// <summary>The paths the client's list holds at the hot-update set's MD5.</summary>
    private HashSet<string> Updated()
    {
        try
        {
            return [.. Listed().Where(e => _server.Entries.TryGetValue(e.Key, out var md5) && md5 == e.Value).Select(e => e.Key)];
        }
        catch (IOException)
        {
            // Moved into place at this very moment; the next look sees it.
            return [];
        }
    }

    private static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
}
