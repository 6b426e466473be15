/*
 * Called by PointerRouter.SetSelected after this component's object becomes Selected.
 */
namespace Arcburst.Platform.Input;

public interface ISelectHandler { void OnSelect(); }
