namespace Arcburst.Platform.Rendering;

/// <summary>
/// Built-in meshes, centred on the origin: box 1 x 1 x 1, sphere diameter 1, capsule and cylinder
/// diameter 1 and height 2 along y, cone diameter 1 and height 1, plane 10 x 10 on xz.
/// </summary>
public enum PrimitiveMesh { Box, Sphere, Capsule, Cylinder, Plane, Cone }
