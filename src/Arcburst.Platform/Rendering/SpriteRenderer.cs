using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>A flat quad in its object's local x-y plane, plain or textured, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Texture under content/textures; empty draws a plain quad.</summary>
    public string sprite = "";
    public Color color = Color.White;
    /// <summary>Width and height in local units before the object's scale.</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Turns the quad towards the camera instead of following the object's rotation.</summary>
    public bool billboard;
    /// <summary>Unlit sprites ignore the scene's lights.</summary>
    public bool unlit = true;
    /// <summary>Without a texture: a soft round spot fading to its edge instead of a plain quad (a scorch mark, a glow).</summary>
    public bool soft;
    /// <summary>Drawn over everything, even what stands in front of it: a mark that must stay seen behind a wall.</summary>
    public bool overlay;

    public SpriteRenderer() => castShadows = false;

    /// <summary>The colour drawn: the "_Color" override, else <see cref="color"/>.</summary>
    public Color EffectiveColor => ResolveColor(color);
}
