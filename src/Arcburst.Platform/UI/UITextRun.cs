using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// One laid-out text. Glyph pen positions are in the text's own space (canvas units, y up); the matrix
/// takes that space to window pixels from the top-left.
/// </summary>
public struct UITextRun
{
    public Matrix3x2 toScreen;
    public int glyphStart, glyphCount;
    /// <summary>The em in the text's own units.</summary>
    public float emSize;
    /// <summary>The em in window pixels when the text is at rest (canvas scale, without its own animated scale): the size to rasterise at.</summary>
    public float restPixelSize;
    public Color color;
    public float outlineWidth;
    public Color outlineColor;
    public Vector2 shadowOffset;
    public Color shadowColor;
}
