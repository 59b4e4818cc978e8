namespace Tarnwick.Engine;

/// <summary>Drives its own rect (fitters); runs before the object's layout group.</summary>
public interface ILayoutSelfController : ILayoutController { }
