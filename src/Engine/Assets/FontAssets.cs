namespace Vexa.Engine;

/// <summary>
/// The seam between font files in bundles and the UI's font type: a font asset is loaded as its file's bytes
/// and handed to <see cref="Factory"/>, which the UI's font installs. Without one, a font asset stays a
/// <see cref="FontFile"/> holding the bytes. Main thread.
/// </summary>
internal static class FontAssets
{
    public static Func<string, byte[], Object?>? Factory { get; set; }

    public static Object? Create(string name, byte[] bytes) => Factory != null ? Factory(name, bytes) : new FontFile(bytes);
}
