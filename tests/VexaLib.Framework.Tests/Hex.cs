namespace VexaLib.Framework.Tests;

internal static class Hex
{
    /// <summary>Bytes from hexadecimal digits; blanks are ignored.</summary>
    public static byte[] Bytes(string digits) => Convert.FromHexString(digits.Replace(" ", "", StringComparison.Ordinal));

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
