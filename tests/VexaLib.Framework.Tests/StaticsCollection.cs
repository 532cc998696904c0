namespace VexaLib.Framework.Tests;

/// <summary>Tests that change process-wide framework state run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    public const string Name = "Framework statics";
}
