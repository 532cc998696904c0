namespace Vexa.Engine;

/// <summary>A font asset's file (TrueType or OpenType) while no font type has been installed in <see cref="FontAssets"/>.</summary>
internal sealed class FontFile : Object
{
    public FontFile(byte[] bytes)
    {
        Bytes = bytes;
    }

    public ReadOnlyMemory<byte> Bytes { get; }
}
