using System.IO.Compression;

namespace VexaLib.Framework.Net;

/// <summary>
/// zlib through the platform's <see cref="ZLibStream"/>, for runtimes whose native compression library lacks the
/// exports <see cref="NativeZlibBackend"/> binds. A new stream per call, so no lock; slower, since each stream
/// sets its state up anew.
/// </summary>
internal sealed unsafe class ManagedZlibBackend : ZlibBackend
{
    public override int Uncompress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        fixed (byte* data = input)
        {
            using var source = new UnmanagedMemoryStream(data, input.Length);
            using var zlib = new ZLibStream(source, CompressionMode.Decompress);
            var produced = 0;
            try
            {
                while (produced < output.Length)
                {
                    var read = zlib.Read(output[produced..]);
                    if (read == 0) break;
                    produced += read;
                }
            }
            catch (IOException e)
            {
                // The stream's own error for data it cannot inflate, reported as the native inflater reports it.
                throw new InvalidDataException(e.Message, e);
            }
            return produced;
        }
    }

    public override bool TryCompress(ReadOnlySpan<byte> input, Span<byte> output, out int written)
    {
        written = 0;
        fixed (byte* room = output)
        {
            using var target = new UnmanagedMemoryStream(room, 0, output.Length, FileAccess.Write);
            try
            {
                using (var zlib = new ZLibStream(target, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(input);
            }
            catch (NotSupportedException)
            {
                // The fixed-size target is full.
                return false;
            }
            written = (int)target.Position;
            return true;
        }
    }
}
