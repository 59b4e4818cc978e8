namespace Tarnwick.Engine;

/// <summary>Drives its children's rects (layout groups).</summary>
public interface ILayoutGroup : ILayoutController { }
