namespace Arcburst.Platform.UI;

/// <summary>How a canvas scales its reference resolution to the window.</summary>
public enum ScreenMatchMode
{
    /// <summary>The canvas's own field says nothing: the project's mode.</summary>
    Project,
    /// <summary>Keep the reference width (match 0), the height (match 1) or a blend of both.</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// The whole reference fits in the window: the width decides in windows taller than the reference, the
    /// height in wider ones, so a page laid out for the reference stays inside any window shape.
    /// </summary>
    Expand,
}
