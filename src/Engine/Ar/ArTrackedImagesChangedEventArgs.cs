namespace Tarnwick.Engine;

/// <summary>Images found, changed and lost since the last frame.</summary>
public sealed record ArTrackedImagesChangedEventArgs(IReadOnlyList<ArTrackedImage> added, IReadOnlyList<ArTrackedImage> updated, IReadOnlyList<ArTrackedImage> removed);
