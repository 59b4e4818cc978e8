namespace Tarnwick.Engine;

/// <summary>Planes found, changed and lost since the last frame. Removed planes' objects are destroyed after the event.</summary>
public sealed record ArPlanesChangedEventArgs(IReadOnlyList<ArPlane> added, IReadOnlyList<ArPlane> updated, IReadOnlyList<ArPlane> removed);
