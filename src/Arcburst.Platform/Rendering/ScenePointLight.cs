using System.Numerics;

namespace Arcburst.Platform.Rendering;

/// <summary>A point light as the 3D pass uses it: world position, colour times intensity, reach.</summary>
public struct ScenePointLight
{
    public Vector3 position;
    public Vector3 color;
    public float range;
}
