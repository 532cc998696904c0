namespace Vexa.Engine;

/// <summary>
/// An encoded image copied out of a bundle: bytes <see cref="Start"/> to <see cref="Start"/> + <see cref="Length"/>
/// of <see cref="Buffer"/> (which other images may share), and the checksum they must have, checked when decoded.
/// <see cref="Buffer"/> is null for none.
/// </summary>
internal readonly record struct EncodedImageCopy(byte[]? Buffer, int Start, int Length, uint Crc);
