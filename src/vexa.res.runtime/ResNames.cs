namespace Vexa.Res;

/// <summary>
/// The name buffers and naming switches of one host's resource layer (see <see cref="VxResData"/>). Code that
/// runs outside any host, such as the bundle build, gets a fresh set with the default switches for each rule.
/// Main thread.
/// </summary>
internal sealed class ResNames
{
    public NoGcString AssetName { get; } = new(VxResData.MaxNameLength);

    public NoGcString BundleName { get; } = new(VxResData.MaxNameLength);

    public NoGcString AssetFile { get; } = new(VxResData.MaxNameLength);

    public bool UsingEncrypt { get; set; } = true;

    public bool BundleNameFix { get; set; } = true;
}
