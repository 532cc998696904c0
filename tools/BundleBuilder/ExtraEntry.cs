namespace Vexa.BundleBuilder;

/// <summary>
/// A payload built elsewhere (a code module, for one) put unchanged into the bundle <paramref name="Bundle"/> as the
/// entry <paramref name="Name"/> of kind <paramref name="Kind"/> ("textasset", …); the manifest does not list it,
/// since whoever loads it names its bundle.
/// </summary>
public sealed record ExtraEntry(string Bundle, string Name, string Kind, string File);
