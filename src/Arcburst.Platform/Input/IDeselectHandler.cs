/*
 * Called by PointerRouter when the selection moves off this component's object.
 */
namespace Arcburst.Platform.Input;

public interface IDeselectHandler { void OnDeselect(); }
