/*
 * Callback for the start of a drag, where HorizontalScrollSnap records its starting positions.
 */
namespace Tarnwick.Engine;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
