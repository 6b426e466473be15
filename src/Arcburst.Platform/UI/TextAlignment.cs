namespace Arcburst.Platform.UI;

/// <summary>Where the lines of a text sit in its rect.</summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
