namespace Vexa.Boot.Tests;

/// <summary>Tests that drive engine and framework statics run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Boot statics";
}
