using System.Numerics;

namespace Arcburst.Platform.Input;

/// <summary>A navigation move sent to the selected element (arrow keys).</summary>
public sealed class AxisEventData
{
    public MoveDirection MoveDir = MoveDirection.None;
    /// <summary>The move as a unit vector (x right, y up).</summary>
    public Vector2 MoveVector;
}
