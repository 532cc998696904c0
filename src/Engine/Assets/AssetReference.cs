namespace Vexa.Engine;

/// <summary>How a stored field names an asset: its kind name, its file name, and its bundle (null: the bundle that holds the reference).</summary>
internal readonly record struct AssetReference(string Kind, string Name, string? Bundle);
