using System.Text;

namespace Vexa.Engine;

/// <summary>
/// A text or binary file held as an asset: its bytes as stored, and those bytes read as text (UTF-8 unless a
/// UTF-16 byte-order mark says otherwise; a byte-order mark is not part of the text). Main thread.
/// </summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>A text asset holding a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes.ToArray();
    }

    private TextAsset(byte[] owned, bool _)
    {
        _bytes = owned;
    }

    /// <summary>The stored bytes, unchanged (a code module's image, a data file).</summary>
    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes read as text; decoded on first use.</summary>
    public string Text => _text ??= Decode(_bytes);

    public override string ToString() => Text;

    /// <summary>A text asset that takes ownership of <paramref name="bytes"/>.</summary>
    internal static TextAsset Wrap(byte[] bytes) => new(bytes, false);

    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        return Encoding.UTF8.GetString(bytes);
    }
}
