namespace Arcburst.Platform.Input;

// Components answer UI events by implementing these; the event goes to the first object, from the element
// under the pointer up through its parents, that has a handler of that kind (enter and exit go to each
// object the pointer enters or leaves).

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
/// <summary>The release of a press that went down on this element, wherever the pointer is by then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
/// <summary>A press and its release on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
/// <summary>The pointer moved while a press that went down on this element is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData data); }
/// <summary>An arrow key went down while this element is selected.</summary>
public interface IMoveHandler { void OnMove(AxisEventData data); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
