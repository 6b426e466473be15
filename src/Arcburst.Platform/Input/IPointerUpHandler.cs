namespace Arcburst.Platform.Input;

/// <summary>The release of a press that went down on this element, wherever the pointer is by then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
