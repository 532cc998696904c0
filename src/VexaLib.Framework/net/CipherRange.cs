namespace VexaLib.Framework.Net;

/// <summary>Checks and slices the source and destination ranges of a cipher call before any byte is touched.</summary>
internal static class CipherRange
{
    /// <summary>
    /// The source range, with the destination range in <paramref name="target"/>. A source that overlaps the
    /// destination at a different start is copied first, so that no byte is overwritten before it is read.
    /// </summary>
    public static ReadOnlySpan<byte> Slice(byte[] source, int sourceOffset, byte[] destination, int destinationOffset, int len, out Span<byte> target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ReadOnlySpan<byte> from = source.AsSpan(sourceOffset, len);
        target = destination.AsSpan(destinationOffset, len);
        if (ReferenceEquals(source, destination) && sourceOffset != destinationOffset && Math.Abs(sourceOffset - destinationOffset) < len)
            from = from.ToArray();
        return from;
    }
}
