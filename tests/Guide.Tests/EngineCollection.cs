namespace Tarnwick.Guide.Tests;

/// <summary>Tests that use the engine's one global world run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
