namespace Tarnwick.ArSim.Tests;

/// <summary>Tests that run the engine (its world, clock and AR statics) go one at a time.</summary>
[CollectionDefinition("ArSim engine", DisableParallelization = true)]
public sealed class ArSimCollection;
