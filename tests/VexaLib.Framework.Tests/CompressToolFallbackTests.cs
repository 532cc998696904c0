/*
 * Checks what CompressTool falls back on when the native zlib cannot be bound, and that the
 * fallback behaves like the native backend. SelectBackend runs a factory: a missing library or
 * export yields ManagedZlibBackend and a logged warning, while other exceptions pass through. The
 * remaining tests drive the managed backend directly, against stored zlib data and the SharpZipLib
 * inflater.
 */
using System.Runtime.InteropServices;
using ICSharpCode.SharpZipLib.Zip.Compression;
using Vexa.Engine;
using VexaLib.Framework.Net;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests;

/// <summary>CompressTool on a runtime whose native compression library lacks the exports it binds.</summary>
public sealed class CompressToolFallbackTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// Filled by the log handler with the texts of warnings only, so that a test can count them.
    /// </summary>
    private readonly List<string> _warnings = [];
    private readonly ManagedZlibBackend _managed = new();

    public CompressToolFallbackTests() => EngineLog.MessageReceived += (condition, _, type) =>
    {
        if (type == LogType.Warning) _warnings.Add(condition);
    };

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_missing_native_export_selects_the_platform_stream_with_one_warning()
    {
        var backend = CompressTool.SelectBackend(() =>
        {
            // Throws before the native backend is created, because the library loads but lacks the
            // export.
            NoSuchExport();
            return new NativeZlibBackend();
        });

        Assert.IsType<ManagedZlibBackend>(backend);
        // Checked before the next SelectBackend call, which could log a warning of its own.
        Assert.StartsWith("The runtime's native zlib cannot be bound (", Assert.Single(_warnings));
        Assert.IsType<ManagedZlibBackend>(CompressTool.SelectBackend(() => throw new DllNotFoundException("no library")));
        Assert.IsType<NativeZlibBackend>(CompressTool.SelectBackend(() => new NativeZlibBackend()));
        Assert.Throws<InvalidOperationException>(() => CompressTool.SelectBackend(() => throw new InvalidOperationException()));
    }

    /// <summary>
    /// The result is the number of bytes produced: all of them when there is room, 10 when the
    /// output holds only 10, without an exception. Cutting off the last four bytes, the zlib
    /// checksum, still gives a correct beginning. Data that is not zlib throws.
    /// </summary>
    [Fact]
    public void The_platform_stream_keeps_the_contract_of_the_native_inflater()
    {
        var raw = File.ReadAllBytes(Path.Combine(TestSettings.DataDirectory, "zlib", "json-level6.raw"));
        var packed = File.ReadAllBytes(Path.Combine(TestSettings.DataDirectory, "zlib", "json-level6.zz"));
        var output = new byte[raw.Length + 10];

        Assert.Equal(raw.Length, _managed.Uncompress(packed, output));
        Assert.Equal(raw, output[..raw.Length]);
        Assert.Equal(10, _managed.Uncompress(packed, output.AsSpan(0, 10)));
        var produced = _managed.Uncompress(packed.AsSpan(0, packed.Length - 4), output);
        Assert.Equal(raw[..produced], output[..produced]);
        Assert.Throws<InvalidDataException>(() => _managed.Uncompress("not zlib"u8, output));
    }

    [Fact]
    public void The_platform_stream_writes_a_zlib_stream_others_read_and_says_when_it_does_not_fit()
    {
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray();
        var output = new byte[payload.Length + 100];

        Assert.True(_managed.TryCompress(payload, output, out var written));
        var inflater = new Inflater();
        inflater.SetInput(output, 0, written);
        // The spare byte would expose surplus output and lets the inflater run on to the end of
        // the stream, which IsFinished then confirms.
        var back = new byte[payload.Length + 1];
        Assert.Equal(payload.Length, inflater.Inflate(back));
        Assert.Equal(payload, back[..payload.Length]);
        Assert.True(inflater.IsFinished);

        // Random bytes hardly compress, so 2000 of them cannot fit into 100; the answer is false,
        // not an exception. The fixed seed keeps the input the same in every run.
        var noise = new byte[2000];
        new Random(1).NextBytes(noise);
        Assert.False(_managed.TryCompress(noise, new byte[100], out _));
    }

    // An export the runtime's library does not have: calling it fails as binding CompressTool would on such a runtime.
    [DllImport("System.IO.Compression.Native", EntryPoint = "CompressionNative_NoSuchExport")]
    private static extern int NoSuchExport();
}
