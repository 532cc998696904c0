using System.Globalization;

namespace Vexa.DevServer.Game;

/// <summary>
/// The keys of the client's sending side: the default socket key, and the key a session key and a version text
/// a.b.c give: the session key's character at ((b mod 4) × 4 + (a mod 2) × 16 + (c mod 4)) mod its length, followed
/// by the fixed session-key suffix. Immutable; any thread.
/// </summary>
/// <param name="DefaultKey">The default socket key (the deployment setting "net.defaultSocketKey").</param>
/// <param name="Suffix">The session-key suffix (the deployment setting "net.sessionKeySuffix").</param>
public sealed record SessionKeys(string DefaultKey, string Suffix)
{
    /// <summary>The key of a client that set <paramref name="sessionKey"/> and <paramref name="version"/>.</summary>
    /// <exception cref="FormatException">The version is not three dot-separated decimal numbers.</exception>
    public string Derive(string sessionKey, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(sessionKey);
        var parts = version.Split('.');
        if (parts.Length < 3) throw new FormatException("A version text needs three dot-separated numbers: \"" + version + "\".");
        var a = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var b = int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
        var c = int.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture);
        return sessionKey[(b % 4 * 4 + a % 2 * 16 + c % 4) % sessionKey.Length] + Suffix;
    }
}
