/*
 * Callback for a pointer's release, separate from the click callback in IPointerClickHandler.
 */
namespace Tarnwick.Engine;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
