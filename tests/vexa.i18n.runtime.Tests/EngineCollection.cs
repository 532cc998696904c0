/*
 * Defines the xUnit collection "Engine", whose tests never run beside other collections.
 */
namespace Vexa.I18n.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)] public sealed class EngineCollection;
