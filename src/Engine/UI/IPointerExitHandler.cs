/*
 * Callback for a pointer leaving, the counterpart of IPointerEnterHandler.
 */
namespace Tarnwick.Engine;

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
