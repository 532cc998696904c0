namespace Vexa.BundleBuilder;

/// <summary>
/// A payload built elsewhere (a code module, for one) put unchanged into the bundle <paramref name="Bundle"/> as the
/// entry <paramref name="Name"/> of kind <paramref name="Kind"/> ("textasset", …); the manifest lists its bundle
/// under its lower-case name, so that the resource facade finds it as well as a loader that names the bundle.
/// </summary>
public sealed record ExtraEntry(string Bundle, string Name, string Kind, string File);
