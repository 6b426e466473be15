/*
 * Called by PointerRouter when the pointer leaves this object's hover path.
 */
namespace Arcburst.Platform.Input;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
