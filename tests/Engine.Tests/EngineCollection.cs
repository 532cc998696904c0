/// <summary>
/// Keeps tests of the "Engine" collection from running beside other collections.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)] public sealed class EngineCollection;
