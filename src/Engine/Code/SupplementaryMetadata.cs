namespace Vexa.Engine;

/// <summary>One metadata blob registered with <see cref="CodeRuntime.RegisterMetadata"/>: its name, mode and size in bytes.</summary>
public readonly record struct SupplementaryMetadata(string Name, MetadataMode Mode, int Length);
