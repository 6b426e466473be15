using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>Text standing at its object's position in the scene, facing the camera; its size is a world height.</summary>
public sealed class WorldText : Renderer
{
    public string text = "";
    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 0.5f;
    public Color color = Color.White;
    /// <summary>0 left, 0.5 centred, 1 right of the object's position.</summary>
    public float alignment = 0.5f;
    public bool outline = true;

    public WorldText() => castShadows = false;

    public Color EffectiveColor => ResolveColor(color);
}
