using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>One textured or plain quad. Corners are window pixels from the top-left (y down).</summary>
public struct UIQuad
{
    /// <summary>Corners of the source rectangle: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2 p0, p1, p2, p3;
    /// <summary>Texture coordinates of the bottom-left and top-right corners (v down the image).</summary>
    public Vector2 uv0, uv1;
    public Color color;
    /// <summary>Index in <see cref="UIDrawList.Textures"/>; -1 for a plain colour.</summary>
    public int texture;
}
