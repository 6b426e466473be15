namespace Arcburst.Platform.Input;

/// <summary>The pointer moved while a press that went down on this element is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData data); }
