/*
 * Turns byte arrays into decimal text and compares them by content; both helpers are stateless and
 * throw on null.
 */
using System.Globalization;
using System.Text;

namespace VexaLib.Framework.Utils;

public static partial class GLobal
{
    /// <summary>Each byte's decimal value followed by ",": [1, 255] reads "1,255,".</summary>
    public static string BytesToString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // A byte takes at most three digits plus its comma, so four characters each suffice
        // without regrowth.
        var text = new StringBuilder(bytes.Length * 4);
        foreach (var b in bytes) text.Append(b.ToString(CultureInfo.InvariantCulture)).Append(',');
        return text.ToString();
    }

    /// <summary>Same length and same bytes.</summary>
    public static bool BytesEqual(byte[] lhs, byte[] rhs)
    {
        ArgumentNullException.ThrowIfNull(lhs);
        ArgumentNullException.ThrowIfNull(rhs);
        // Different lengths give false, not an exception; two empty arrays are equal.
        return lhs.AsSpan().SequenceEqual(rhs);
    }
}
