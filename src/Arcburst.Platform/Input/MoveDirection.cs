/*
 * Direction of a navigation move; None is AxisEventData's initial value.
 */
namespace Arcburst.Platform.Input;

public enum MoveDirection { Left, Up, Right, Down, None }
