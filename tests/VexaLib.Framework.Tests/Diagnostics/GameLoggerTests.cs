/*
 * Checks what GameLogger writes to the DebugLog file in a host's persistent directory, and when it
 * writes nothing. Each test gets its own DiagnosticsHost, and the logger is taken from it straight
 * afterwards, so the two belong together. The constructor pins the clock, which makes the prefix
 * of every line constant. Tests then call Init, Write and one of two readers: GetLog, which also
 * empties the file, or File.ReadAllText, which leaves it as it is.
 */
using VexaLib.Framework.Diagnostics;

namespace VexaLib.Framework.Tests.Diagnostics;

public sealed class GameLoggerTests : IDisposable
{
    private static readonly string s_separator = new('-', 42);
    /// <summary>
    /// Field initializers run from top to bottom, so the host must stay above the logger; swapped,
    /// Instance would be read before this host exists.
    /// </summary>
    private readonly DiagnosticsHost _host = new();
    private readonly GameLogger _log = GameLogger.Instance;

    /// <summary>
    /// Single-digit month, day, hour, minute and second show that nothing is padded: 2024-05-03
    /// 09:05:07 becomes "202453 9:5:7".
    /// </summary>
    public GameLoggerTests() => _log.Clock = new FixedClock(new DateTimeOffset(2024, 5, 3, 9, 5, 7, TimeSpan.Zero));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Lines_carry_an_unpadded_date_and_time_and_the_formatted_message()
    {
        _log.Init();
        _log.Write("socket {0} connected to {1}", 2, "127.0.0.1");
        _log.Write("no args keeps {0} and {braces}");
        // An empty argument array counts as no arguments, so the placeholder stays as written.
        _log.Write("empty args too {0}", []);

        Assert.Equal(
            "202453 9:5:7 " + s_separator + "\n" +
            "202453 9:5:7 socket 2 connected to 127.0.0.1\n" +
            "202453 9:5:7 no args keeps {0} and {braces}\n" +
            "202453 9:5:7 empty args too {0}\n",
            File.ReadAllText(Path.Combine(_host.PersistentDir, "DebugLog")));
    }

    [Fact]
    public void Nothing_is_written_before_Init_after_Clear_or_while_disabled()
    {
        _log.SetLogEnable(true);
        _log.Write("before init");
        Assert.False(File.Exists(Path.Combine(_host.PersistentDir, "DebugLog")));

        _log.Init();
        _log.SetLogEnable(false);
        _log.Write("disabled");
        _log.SetLogEnable(true);
        _log.Write("kept");
        Assert.Equal("202453 9:5:7 " + s_separator + "\n202453 9:5:7 kept\n", _log.GetLog());

        _log.Clear();
        // Enabling cannot undo Clear: the file stays, but empty, and takes no more lines.
        _log.SetLogEnable(true);
        _log.Write("after clear");
        Assert.Equal("", _log.GetLog());
        Assert.Equal("", File.ReadAllText(Path.Combine(_host.PersistentDir, "DebugLog")));
    }

    [Fact]
    public void Init_discards_an_earlier_log_and_GetLog_empties_the_file()
    {
        File.WriteAllText(Path.Combine(_host.PersistentDir, "DebugLog"), "left by the last run\n");
        _log.Init();
        _log.Write("first");

        Assert.Equal("202453 9:5:7 " + s_separator + "\n202453 9:5:7 first\n", _log.GetLog());
        Assert.Equal("", _log.GetLog());

        _log.Write("second");
        Assert.Equal("202453 9:5:7 second\n", _log.GetLog());
        Assert.Equal(0, new FileInfo(Path.Combine(_host.PersistentDir, "DebugLog")).Length);
    }

    [Fact]
    public void Init_without_a_persistent_directory_leaves_writing_off()
    {
        // The new host becomes the current one, and Init on the older logger uses the current
        // host's directory, which is missing here.
        using var host = new DiagnosticsHost(createPersistentDir: false);
        _log.Init();
        _log.Write("dropped");

        Assert.Equal("", _log.GetLog());
        Assert.False(Directory.Exists(host.PersistentDir));
    }

    [Fact]
    public void Each_host_has_its_own_logger_whose_file_closes_with_the_host()
    {
        _log.Init();
        _log.Write("kept");
        using (new DiagnosticsHost())
        {
            Assert.NotSame(_log, GameLogger.Instance);
        }

        // Instance follows the current host, so the first one has to be made current again before
        // the comparison.
        _host.Host.MakeCurrent();
        Assert.Same(_log, GameLogger.Instance);
        _host.Host.Dispose();
        _log.Write("after the host");

        // GetLog returns nothing once the host is gone, so the kept lines are read from disk.
        Assert.Equal("", _log.GetLog());
        Assert.Equal("202453 9:5:7 " + s_separator + "\n202453 9:5:7 kept\n", File.ReadAllText(Path.Combine(_host.PersistentDir, "DebugLog")));
    }

    [Fact]
    public void Sixteen_threads_writing_at_once_give_whole_lines_only()
    {
        const int threads = 16;
        const int lines = 400;
        _log.Init();
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds every worker until all have been started, so that their writes really overlap.
            start.Wait();
            for (var i = 0; i < lines; i++) _log.Write("thread {0} line {1} {2}", t, i, new string((char)('a' + t), 40));
        })).ToList();
        workers.ForEach(w => w.Start());
        start.Set();
        workers.ForEach(w => w.Join());

        // The text ends in a newline, so Split gives 6402 items: the separator line, 6400 messages
        // and a last empty string.
        var written = _log.GetLog().Split('\n');
        Assert.Equal("", written[^1]);
        Assert.Equal("202453 9:5:7 " + s_separator, written[0]);
        var body = written[1..^1];
        Assert.Equal(threads * lines, body.Length);
        var seen = new HashSet<string>();
        foreach (var line in body)
        {
            var parts = line.Split(' ');
            Assert.Equal(7, parts.Length);
            var t = int.Parse(parts[3]);
            Assert.Equal("202453 9:5:7 thread " + t + " line " + parts[5] + " " + new string((char)('a' + t), 40), line);
            // 6400 well-formed lines without a duplicate mean that none was lost, torn or written
            // twice.
            Assert.True(seen.Add(line));
        }
    }
}
