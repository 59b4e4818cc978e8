namespace Tarnwick.TileMap.Tests;

/// <summary>Tests that touch the engine's statics (world, clock, input, data folders) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
