using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>A <see cref="WorldText"/> projected to the drawn picture; the backend measures it and places it by its alignment.</summary>
public struct WorldTextLabel
{
    public string text;
    /// <summary>Projected position in drawn pixels from the top-left (y down).</summary>
    public Vector2 anchor;
    /// <summary>Line height in drawn pixels.</summary>
    public float size;
    /// <summary>0 left, 0.5 centred, 1 right of the anchor.</summary>
    public float alignment;
    public Color color;
    public bool outline;
}
