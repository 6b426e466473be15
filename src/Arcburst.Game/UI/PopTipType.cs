namespace Arcburst.Game.UI;

/// <summary>The kind of a pop-up tip message, which decides what its label shows.</summary>
public enum PopTipType
{
    None = 0,
    PureText = 1,
    Level = 2,
}
