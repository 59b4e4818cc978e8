namespace Tarnwick.Engine.Tests;

/// <summary>Tests that touch the engine's statics (world, clock, input, log sinks) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
