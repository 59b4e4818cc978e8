namespace Tarnwick.Appframework.Tests;

/// <summary>Tests that touch the engine's or the app's statics run one at a time.</summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection;
