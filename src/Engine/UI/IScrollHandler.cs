/*
 * Callback for scroll input, delivered in the same PointerEventData type as pointer events.
 */
namespace Tarnwick.Engine;

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
