/*
 * PointerRouter looks for this before IPointerClickHandler when picking a press target.
 */
namespace Arcburst.Platform.Input;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
