namespace Arcburst.Game.Core;

/// <summary>Names of the events the game posts on the bus.</summary>
public static class Events
{
    public const string INPUT_POINTER_DOWN = "input_pointer_down";
    public const string INPUT_POINTER_UP = "input_pointer_up";
    /// <summary>Carries the pointer movement of the frame, normalised, as data under the same name.</summary>
    public const string INPUT_POINTER_MOVE = "input_pointer_move";
    public const string BOMB_EXPLODED = "bomb_exploded";
}
