/*
 * Callback for the end of a drag, where HorizontalScrollSnap picks the page to settle on.
 */
namespace Tarnwick.Engine;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
