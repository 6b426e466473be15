namespace Arcburst.Platform.Input;

/// <summary>An arrow key went down while this element is selected.</summary>
public interface IMoveHandler { void OnMove(AxisEventData data); }
