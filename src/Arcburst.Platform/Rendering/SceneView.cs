using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>The camera a frame is drawn through, in world space, and the resolution the 3D pass draws at.</summary>
public struct SceneView
{
    public Vector3 eye, forward, up, right;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView;
    public float nearClip, farClip;
    public Color background;
    /// <summary>Drawn resolution: the window size times the render scale.</summary>
    public int width, height;
}
