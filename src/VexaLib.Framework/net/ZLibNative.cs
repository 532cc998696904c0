using System.Runtime.InteropServices;

namespace VexaLib.Framework.Net;

/// <summary>
/// The zlib entry points of the runtime's own compression library, the one behind System.IO.Compression.
/// Bound directly because the public streams cannot reset an inflater: a reset keeps the inflater's
/// allocations, which a new stream pays for on every message. The library keeps the real zlib state in native
/// memory; <see cref="ZStream"/> only carries the buffers in and out of each call, so it may move between calls.
/// </summary>
internal static unsafe partial class ZLibNative
{
    public const int NoFlush = 0;
    public const int Finish = 4;

    public const int Ok = 0;
    public const int StreamEnd = 1;
    public const int NeedDict = 2;
    public const int BufError = -5;

    /// <summary>Window bits of a zlib stream (RFC 1950) with a 32 KiB window.</summary>
    public const int ZLibWindowBits = 15;

    /// <summary>Window bits of a gzip stream (RFC 1952) with a 32 KiB window.</summary>
    public const int GZipWindowBits = 31;

    public const int Deflated = 8;
    public const int DefaultMemLevel = 8;
    public const int DefaultStrategy = 0;

    private const string Library = "System.IO.Compression.Native";

    [StructLayout(LayoutKind.Sequential)]
    public struct ZStream
    {
        public byte* NextIn;
        public byte* NextOut;
        public byte* Msg;
        /// <summary>The library's own state; never touched here.</summary>
        public nint InternalState;
        public uint AvailIn;
        public uint AvailOut;
    }

    [LibraryImport(Library, EntryPoint = "CompressionNative_InflateInit2_")]
    public static partial int InflateInit2(ZStream* stream, int windowBits);

    [LibraryImport(Library, EntryPoint = "CompressionNative_InflateReset2_")]
    public static partial int InflateReset2(ZStream* stream, int windowBits);

    [LibraryImport(Library, EntryPoint = "CompressionNative_Inflate")]
    public static partial int Inflate(ZStream* stream, int flush);

    [LibraryImport(Library, EntryPoint = "CompressionNative_InflateEnd")]
    public static partial int InflateEnd(ZStream* stream);

    [LibraryImport(Library, EntryPoint = "CompressionNative_DeflateInit2_")]
    public static partial int DeflateInit2(ZStream* stream, int level, int method, int windowBits, int memLevel, int strategy);

    [LibraryImport(Library, EntryPoint = "CompressionNative_Deflate")]
    public static partial int Deflate(ZStream* stream, int flush);

    [LibraryImport(Library, EntryPoint = "CompressionNative_DeflateEnd")]
    public static partial int DeflateEnd(ZStream* stream);

    /// <summary>zlib's own message for a failed call, or a description of the code when it gave none.</summary>
    public static string Message(ZStream* stream, int code) =>
        stream->Msg != null ? Marshal.PtrToStringUTF8((nint)stream->Msg) ?? "" : code switch
        {
            NeedDict => "the zlib stream needs a preset dictionary",
            -2 => "zlib stream error",
            -3 => "invalid zlib data",
            -4 => "zlib ran out of memory",
            _ => "zlib error " + code,
        };

    /// <summary>
    /// Runs one <paramref name="step"/> (inflate or deflate) from <paramref name="input"/> into <paramref name="output"/>
    /// and says how much of each it used; the stream keeps no pointer into the spans afterwards.
    /// </summary>
    public static int Step(ZStream* stream, ReadOnlySpan<byte> input, Span<byte> output, int flush, delegate*<ZStream*, int, int> step, out int consumed, out int produced)
    {
        fixed (byte* from = input)
        fixed (byte* to = output)
        {
            stream->NextIn = from;
            stream->AvailIn = (uint)input.Length;
            stream->NextOut = to;
            stream->AvailOut = (uint)output.Length;
            var code = step(stream, flush);
            consumed = input.Length - (int)stream->AvailIn;
            produced = output.Length - (int)stream->AvailOut;
            stream->NextIn = null;
            stream->NextOut = null;
            return code;
        }
    }
}
