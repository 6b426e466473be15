using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>A light of the scene. The first directional light is the sun; up to 8 point lights are drawn per frame.</summary>
public sealed class Light : Behaviour
{
    public const int MaxPointLights = 8;

    public LightType lightType = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Point lights reach this far (world units), fading to nothing at the edge.</summary>
    public float range = 10f;
    /// <summary>The sun casts shadows when this is on.</summary>
    public bool shadows = true;
}
