using System.Globalization;
using System.Text;

namespace Vexa.Bench.Net;

/// <summary>Deterministic test payloads shaped like the game's traffic.</summary>
internal static class Payloads
{
    /// <summary>UTF-8 JSON of player records, cut to <paramref name="size"/> bytes.</summary>
    public static byte[] JsonLike(int size)
    {
        var random = new Random(20240611);
        var text = new StringBuilder(size + 128);
        for (var i = 0; text.Length < size; i++)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{i},\"name\":\"player{random.Next(1000)}\",\"level\":{random.Next(100)},\"guild\":\"g{random.Next(50)}\",\"pos\":[{random.Next(999)},{random.Next(999)}],\"online\":{(random.Next(2) == 0 ? "true" : "false")}}},");
        }
        return Encoding.UTF8.GetBytes(text.ToString())[..size];
    }

    /// <summary>The default key's shape: seven characters.</summary>
    public static char[] Key => "dEv7kEy".ToCharArray();

    /// <summary><paramref name="length"/> bytes of <paramref name="key"/> repeated, the keystream a repeating-key XOR applies.</summary>
    public static byte[] KeyStream(char[] key, int length)
    {
        var stream = new byte[length];
        for (var i = 0; i < length; i++) stream[i] = (byte)key[i % key.Length];
        return stream;
    }
}
