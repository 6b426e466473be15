using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// An outline around every mesh of this object and its children, drawn as an inverted hull.
/// On while enabled; <see cref="width"/> is in pixels of the 1080 x 1920 reference screen, and 0 draws nothing.
/// </summary>
public sealed class Outline : Behaviour
{
    public float width = 6f;
    public Color color = new(1f, 0.85f, 0.1f);

    /// <summary>True when the outline would show: enabled, active and wider than nothing.</summary>
    public bool IsVisible => IsActiveAndEnabled && width > 0f && float.IsFinite(width);
}
