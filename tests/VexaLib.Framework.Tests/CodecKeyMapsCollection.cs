namespace VexaLib.Framework.Tests;

/// <summary>Tests that change <see cref="VexaLib.Framework.Net.Codec"/>'s session-key and version maps, which serve every engine host of the process.</summary>
[CollectionDefinition(Name)]
public sealed class CodecKeyMapsCollection
{
    public const string Name = "Codec key maps";
}
