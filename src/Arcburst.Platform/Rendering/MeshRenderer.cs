using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

public enum PrimitiveMesh { Box, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>Draws a primitive mesh at its object's transform: unit size, scaled by the transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    public Color color = Color.White;
}

/// <summary>Screen text placed by a point in fractions of the screen (origin top-left), sized in reference pixels of a 1080-wide screen.</summary>
public sealed class ScreenText : Behaviour
{
    public string text = "";
    public System.Numerics.Vector2 position = new(0.5f, 0.5f);
    public float fontSize = 64f;
    public Color color = Color.White;
    /// <summary>0 left, 0.5 centred, 1 right of <see cref="position"/>.</summary>
    public float alignment = 0.5f;
}
