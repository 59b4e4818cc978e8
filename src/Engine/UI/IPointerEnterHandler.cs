/*
 * Callback for a pointer entering, the counterpart of IPointerExitHandler.
 */
namespace Tarnwick.Engine;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
