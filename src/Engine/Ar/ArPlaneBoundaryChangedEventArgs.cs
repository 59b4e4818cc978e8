namespace Tarnwick.Engine;

/// <summary>A plane's outline changed; its mesh already shows the new outline.</summary>
public sealed record ArPlaneBoundaryChangedEventArgs(ArPlane plane);
