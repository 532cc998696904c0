namespace Vexa.EndToEnd;

/// <summary>
/// The tests that start a virtual X display run one at a time: <c>xvfb-run -a</c> picks its display number by
/// looking for a free one, and two started at once can pick the same.
/// </summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;
