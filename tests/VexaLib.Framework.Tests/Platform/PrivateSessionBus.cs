using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;

namespace VexaLib.Framework.Tests.Platform;

/// <summary>
/// A D-Bus session bus of its own (dbus-daemon, in a temporary directory, with no service started on demand) and,
/// when asked, a Secret Service on it: gnome-keyring-daemon, by default with a fresh login keyring unlocked by a
/// password on its standard input, otherwise with no keyring at all (and no prompter to make one, so it can keep nothing). Both are child processes, killed on dispose. Missing programs fail the test, naming the package.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed class PrivateSessionBus : IDisposable
{
    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(20);

    private readonly List<Process> _daemons = [];
    private readonly StringBuilder _daemonOutput = new();

    private PrivateSessionBus(string root)
    {
        Root = root;
        Address = "unix:path=" + Path.Combine(root, "bus");
    }

    /// <summary>The directory holding the bus socket and the keyring's home.</summary>
    public string Root { get; }

    /// <summary>The bus address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    /// <summary>
    /// Starts the bus and, with <paramref name="withSecretService"/>, the keyring daemon, ready once it owns its name and,
    /// with <paramref name="withLoginKeyring"/>, its default collection.
    /// </summary>
    public static async Task<PrivateSessionBus> StartAsync(bool withSecretService, bool withLoginKeyring = true)
    {
        var bus = new PrivateSessionBus(Directory.CreateTempSubdirectory("vexa-bus-").FullName);
        try
        {
            Directory.CreateDirectory(Path.Combine(bus.Root, "runtime"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            await bus.StartBusAsync();
            if (withSecretService) await bus.StartSecretServiceAsync(withLoginKeyring);
            return bus;
        }
        catch
        {
            bus.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="program"/> of the Debian package <paramref name="package"/> on this bus; its exit code and output.</summary>
    public async Task<(int ExitCode, string Output)> RunAsync(string package, string program, params string[] args)
    {
        using var process = Launch(package, Start(program, args));
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(s_startTimeout);
        return (process.ExitCode, await output + await errors);
    }

    public void Dispose()
    {
        for (var i = _daemons.Count - 1; i >= 0; i--)
        {
            if (!_daemons[i].HasExited) _daemons[i].Kill(entireProcessTree: true);
            _daemons[i].WaitForExit();
            _daemons[i].Dispose();
        }
        Directory.Delete(Root, recursive: true);
    }

    private async Task StartBusAsync()
    {
        // A session bus without the system's service directories: nothing is started behind the test's back.
        var config = Path.Combine(Root, "session.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>{Address}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var daemon = StartDaemon("dbus-daemon", "dbus-daemon", "--nofork", "--print-address=1", "--config-file=" + config);
        // The address is printed once the bus listens.
        var line = await daemon.StandardOutput.ReadLineAsync().WaitAsync(s_startTimeout);
        if (line == null || !line.StartsWith(Address, StringComparison.Ordinal))
            throw new InvalidOperationException("dbus-daemon did not start a bus at " + Address + ": " + line + "\n" + DaemonOutput());
    }

    private async Task StartSecretServiceAsync(bool withLoginKeyring)
    {
        string[] unlock = withLoginKeyring ? ["--unlock"] : [];
        var keyring = StartDaemon("gnome-keyring", "gnome-keyring-daemon", ["--foreground", "--components=secrets", .. unlock]);
        if (withLoginKeyring) await keyring.StandardInput.WriteAsync("test keyring password");
        keyring.StandardInput.Close();

        // Ready once the service owns its name and, when asked for, its default collection (the login keyring) is there.
        var ready = Stopwatch.StartNew();
        while (true)
        {
            var (exitCode, output) = await RunAsync("dbus-bin", "dbus-send", "--bus=" + Address, "--print-reply", "--dest=org.freedesktop.secrets",
                "/org/freedesktop/secrets", "org.freedesktop.Secret.Service.ReadAlias", "string:default");
            if (exitCode == 0 && (!withLoginKeyring || output.Contains("/org/freedesktop/secrets/collection/", StringComparison.Ordinal))) return;
            if (keyring.HasExited || ready.Elapsed > s_startTimeout)
                throw new InvalidOperationException("gnome-keyring-daemon did not offer a Secret Service on " + Address + ": " + output + "\n" + DaemonOutput());
            await Task.Delay(50);
        }
    }

    private Process StartDaemon(string package, string program, params string[] args)
    {
        var start = Start(program, args);
        start.RedirectStandardInput = true;
        var daemon = Launch(package, start);
        _daemons.Add(daemon);
        daemon.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_daemonOutput) _daemonOutput.AppendLine(program + ": " + e.Data);
        };
        daemon.BeginErrorReadLine();
        return daemon;
    }

    private static Process Launch(string package, ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(start.FileName + " cannot be started (" + e.Message + "): install the Debian package " + package + " (.ci/run's apt_packages has it).", e);
        }
    }

    private ProcessStartInfo Start(string program, string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The keyring lives in this directory, never in the user's own home.
        start.Environment["HOME"] = Root;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Root, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(Root, "runtime");
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        start.Environment.Remove("GNOME_KEYRING_CONTROL");
        start.Environment.Remove("DISPLAY");
        return start;
    }

    private string DaemonOutput()
    {
        lock (_daemonOutput) return _daemonOutput.ToString();
    }
}
