namespace VexaLib.Framework.Tests;

/// <summary>
/// Tests that go through VexaLib.Core's cached directories (FileStrategy) or the resource layer's tables, which those
/// projects still keep per process: the logger's file and the pool manager's templates by name.
/// </summary>
[CollectionDefinition(Name)]
public sealed class CoreAndResourceStateCollection
{
    public const string Name = "Core and resource state";
}
