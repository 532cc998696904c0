/*
 * Keeps test classes that join the "Engine" collection from running in parallel with others.
 */
namespace Vexa.Res.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)] public sealed class EngineCollection;
