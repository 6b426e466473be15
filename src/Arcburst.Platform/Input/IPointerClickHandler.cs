namespace Arcburst.Platform.Input;

/// <summary>A press and its release on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
