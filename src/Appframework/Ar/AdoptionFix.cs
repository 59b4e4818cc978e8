using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Marks, inside an entity model, the pose an adopted entity is moved to when it is placed again.</summary>
public sealed class AdoptionFix : Component;
