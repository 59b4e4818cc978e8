/*
 * Callback for drag movement, which HorizontalScrollSnap ignores unless its OnBeginDrag accepted
 * the drag.
 */
namespace Tarnwick.Engine;

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
