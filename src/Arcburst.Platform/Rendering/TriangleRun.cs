using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>Consecutive triangles of one colour in <see cref="SceneDrawList.Triangles"/> (three world points each).</summary>
public struct TriangleRun
{
    public int start, count;
    public Color color;
}
