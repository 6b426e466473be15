using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>A sprite's corners in world space, bottom-left, bottom-right, top-right, top-left.</summary>
public struct SpriteQuad
{
    public Vector3 a, b, c, d;
    public Color color;
    /// <summary>Texture under content/textures; empty for a plain quad.</summary>
    public string sprite;
    /// <summary>A soft round spot when there is no texture.</summary>
    public bool soft;
    /// <summary>Drawn without the depth test, after everything else.</summary>
    public bool overlay;
}
