using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>Draws a primitive mesh at its object's transform: unit size, scaled by the transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    /// <summary>Shared look; none means plain white, lit.</summary>
    public Material? material;
    /// <summary>Tint multiplied into the material's colour (the whole look when there is no material).</summary>
    public Color color = Color.White;

    /// <summary>The colour drawn: the "_Color" override, else material colour times tint.</summary>
    public Color EffectiveColor => ResolveColor(material != null ? material.color * color : color);

    /// <summary>The emission drawn: the "_Emission" override, else the material's.</summary>
    public Color EffectiveEmission => ResolveEmission(material?.emission ?? Color.Black);

    public bool IsTransparent => EffectiveColor.a < 0.999f;
}
