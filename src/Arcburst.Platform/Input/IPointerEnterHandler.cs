namespace Arcburst.Platform.Input;

// Components answer UI events by implementing these; the event goes to the first object, from the element
// under the pointer up through its parents, that has a handler of that kind (enter and exit go to each
// object the pointer enters or leaves).

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
