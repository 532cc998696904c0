/*
 * Covers the smaller services: posting work to the main thread, reading packaged files, the log
 * hook and the static facades over the backend. The test thread creates the host and steps it, so
 * posted work is expected to run there. The package tests write real zip archives below the host's
 * root and read entries back through "jar:" addresses of the form archive, "!/", entry path.
 */
using System.IO.Compression;

namespace Vexa.Engine.Tests.Services;

public sealed class ServicesTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_next_frame_in_order()
    {
        var ran = new List<(int Value, bool OnMain)>();
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Encodes thread and position in one number: 2017 is item 17 of thread 2, and
                // dividing by 1000 gives the thread back.
                var value = n * 1000 + i;
                MainThread.Post(() => ran.Add((value, MainThread.IsMainThread)));
            }
        })).ToArray();
        foreach (var th in threads) th.Start();
        // After the joins all 400 posts are queued, so the empty list below shows that Post runs
        // nothing itself. The list needs no lock because only the step adds to it.
        foreach (var th in threads) th.Join();
        Assert.Empty(ran);

        _t.Step();

        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        for (var n = 0; n < 4; n++)
        {
            // Order is checked per thread only, since nothing fixes how the posts of different
            // threads interleave.
            var mine = ran.Where(r => r.Value / 1000 == n).Select(r => r.Value).ToList();
            Assert.Equal(mine.Order(), mine);
        }
    }

    [Fact]
    public void Package_files_are_read_from_file_addresses_and_from_entries_of_an_archive()
    {
        var plain = Path.Combine(_t.Root, "Version");
        File.WriteAllText(plain, "1.2.3");
        var apk = Path.Combine(_t.Root, "base.apk");
        // The archive must be closed before it is read, because its directory is written on
        // dispose. The writer is disposed first, at the end of the block.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("assets/Version").Open());
            w.Write("4.5.6");
        }

        Assert.Equal("1.2.3", Text(PackageFile.ReadAllBytes(new Uri(plain).AbsoluteUri)));
        Assert.Equal("4.5.6", Text(PackageFile.ReadAllBytes("jar:" + new Uri(apk).AbsoluteUri + "!/assets/Version")));
        // A missing entry and a missing file both give null, while an address of an unsupported
        // kind throws.
        Assert.Null(PackageFile.ReadAllBytes("jar:" + new Uri(apk).AbsoluteUri + "!/assets/missing"));
        Assert.Null(PackageFile.ReadAllBytes(new Uri(Path.Combine(_t.Root, "missing")).AbsoluteUri));
        Assert.Throws<NotSupportedException>(() => PackageFile.ReadAllBytes("http://127.0.0.1/Version"));
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression, 0x7FFF_FFF0u, 5000)]
    [InlineData(CompressionLevel.Optimal, 0x7FFF_FFF0u, 5000)]
    [InlineData(CompressionLevel.NoCompression, 0xFFFF_FFF0u, 5000)]
    // A stored entry holds more than it claims: it is read to its end.
    [InlineData(CompressionLevel.NoCompression, 10u, 5000)]
    [InlineData(CompressionLevel.NoCompression, 0u, 5000)]
    // The archive reader ends a deflated entry at its claimed length.
    [InlineData(CompressionLevel.Optimal, 10u, 10)]
    public void A_package_entry_claiming_a_wrong_length_allocates_only_what_it_can_hold(CompressionLevel level, uint claim, int expected)
    {
        var content = Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray();
        var apk = Path.Combine(_t.Root, "game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/data.bin", level).Open();
            entry.Write(content);
        }
        // The claimed length, in the local header and the directory record.
        var bytes = File.ReadAllBytes(apk);
        // In the zip format the uncompressed length sits at byte 22 of the local header, which
        // opens this file, and at byte 24 of the central directory record, found by its signature.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), claim);
        var central = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), claim);
        File.WriteAllBytes(apk, bytes);

        // The counter is per thread, so other threads do not disturb it. Reading 5000 bytes may
        // cost at most 1 MiB; a buffer sized from the claim of 0x7FFFFFF0 would take about 2 GB.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = PackageFile.ReadAllBytes("jar:" + new Uri(apk).AbsoluteUri + "!/assets/data.bin")!;
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal(content.AsSpan(0, expected).ToArray(), read);
    }

    [Fact]
    public void A_package_entry_deflated_far_below_its_length_is_read_whole()
    {
        var content = new byte[3_000_000];
        // Zeros deflate to a tiny fraction of their length, so a limit guessed from the compressed
        // size would cut the entry short. The last byte differs to show that the tail arrived.
        content[^1] = 7;
        var apk = Path.Combine(_t.Root, "game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/zeros.bin", CompressionLevel.Optimal).Open();
            entry.Write(content);
        }

        Assert.Equal(content, PackageFile.ReadAllBytes("jar:" + new Uri(apk).AbsoluteUri + "!/assets/zeros.bin"));
    }

    [Fact]
    public void The_log_hook_receives_condition_stack_and_type_and_a_failing_handler_does_not_silence_others()
    {
        var seen = new List<(string, LogType, bool)>();
        // Subscribed first, so the handler below receives messages only if an exception from one
        // handler is contained before the next is called.
        EngineLog.MessageReceived += (_, _, _) => throw new InvalidOperationException("bad handler");
        EngineLog.MessageReceived += (c, stack, type) => seen.Add((c, type, stack.Length > 0));

        EngineLog.Log("hello");
        EngineLog.LogWarning("careful");
        EngineLog.LogError("broken");
        EngineLog.LogException(Caught());
        // An assertion that holds logs nothing, hence five entries for six calls.
        EngineLog.Assert(true, "fine");
        EngineLog.Assert(false, "not fine");

        Assert.Equal(
            [("hello", LogType.Log, false), ("careful", LogType.Warning, false), ("broken", LogType.Error, true),
             ("ArgumentException: bad value", LogType.Exception, true), ("not fine", LogType.Assert, true)],
            seen);
    }

    [Fact]
    public void Backend_services_answer_through_the_static_facades()
    {
        _t.Backend.ScreenWidth = 1080;
        Clipboard.Text = "copied";
        Assert.Equal(1080, Screen.Width);
        Assert.Equal("copied", _t.Backend.ClipboardText);
        Assert.True(Application.OpenURL("https://example.invalid/page"));
        Assert.Equal(["https://example.invalid/page"], _t.Backend.OpenedUrls);
        // The headless backend has no picture to save, so the capture reports false.
        Assert.False(ScreenCapture.CaptureScreenshot(Path.Combine(_t.Root, "shot.png")));
        Assert.Equal(32, DeviceInfo.DeviceIdentifier.Length);
    }

    private static Exception Caught()
    {
        // An exception gets its stack trace when it is thrown, and the log test expects a
        // non-empty stack, so a merely constructed one would not do.
        try { throw new ArgumentException("bad value"); }
        catch (ArgumentException e) { return e; }
    }

    /// <summary>
    /// Turns null into visible text, so a missing file fails a comparison with a readable message.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes == null ? "<null>" : System.Text.Encoding.UTF8.GetString(bytes);
}
