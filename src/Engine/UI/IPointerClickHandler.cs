/*
 * Callback that hands a pointer click to its implementer as PointerEventData.
 */
namespace Tarnwick.Engine;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
