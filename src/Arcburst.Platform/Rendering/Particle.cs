using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    /// <summary>Size and colour at the current age.</summary>
    public float size;
    public Color color;
    public float rotation;
}
