namespace Tilvo.App.Tests.Reliability;

/// <summary>
/// Tests that weigh the process's whole managed heap run alone: the other tests' clients allocate in the same
/// heap, and what they leave for the collector would read as a leak.
/// </summary>
[CollectionDefinition(nameof(WholeHeap), DisableParallelization = true)]
public sealed class WholeHeap;
