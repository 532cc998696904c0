/*
 * Keeps the test classes that work with a current EngineHost from running in parallel with other
 * collections.
 */
namespace Vexa.Engine.Raylib.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
