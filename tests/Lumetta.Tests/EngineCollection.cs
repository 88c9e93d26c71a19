namespace Lumetta.Tests;

/// <summary>Tests that touch the engine's static state (the current host, singletons) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
