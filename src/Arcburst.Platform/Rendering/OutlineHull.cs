using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>One mesh drawn as the inverted hull of an <see cref="Outline"/> on it or on a parent.</summary>
public struct OutlineHull
{
    public MeshRenderer renderer;
    public Color color;
    /// <summary>Outline width in pixels of the drawn resolution.</summary>
    public float width;
}
