namespace Vexa.Engine;

/// <summary>
/// An encoded image decoded off the main thread: its checked header and pixels, or why there are none (an image
/// that cannot be read, a damaged header, damaged data). Any thread.
/// </summary>
internal sealed record DecodedImage(ImageHeader Header, byte[]? Pixels, string Problem)
{
    /// <summary>Decodes the first <paramref name="length"/> bytes of <paramref name="encoded"/>, which was checked against its checksum.</summary>
    public static DecodedImage Decode(byte[] encoded, int length)
    {
        if (!ImageHeader.TryRead(encoded.AsSpan(0, length), length, checksummed: true, out var header)) return new DecodedImage(default, null, Texture2D.HeaderProblem);
        var pixels = Texture2D.DecodePixels(encoded, length, header);
        return new DecodedImage(header, pixels, pixels == null ? "its image data is damaged" : "");
    }

    public static DecodedImage Unreadable(string problem) => new(default, null, problem);

    /// <summary>The texture of these pixels, or the transparent stand-in of a damaged image after one warning naming <paramref name="what"/>. Main thread.</summary>
    public Texture2D ToTexture(string what, string? bundleName)
    {
        if (Pixels != null) return Texture2D.FromPixels(Header, Pixels, bundleName);
        EngineLog.LogWarning(what + ": " + Problem + "; it shows as a transparent stand-in.");
        return Header.Width > 0 ? Texture2D.StandIn(bundleName, Header.Width, Header.Height) : Texture2D.StandIn(bundleName);
    }
}
