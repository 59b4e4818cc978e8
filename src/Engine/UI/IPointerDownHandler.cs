/*
 * Callback that hands over the event data when a pointer is pressed.
 */
namespace Tarnwick.Engine;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
