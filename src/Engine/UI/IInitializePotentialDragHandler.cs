/*
 * Callback for a drag that may follow; HorizontalScrollSnap implements it with an empty body.
 */
namespace Tarnwick.Engine;

public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
