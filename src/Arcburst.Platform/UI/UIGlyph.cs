using System.Numerics;

namespace Arcburst.Platform.UI;

/// <summary>One drawn character: the face that has it and its pen position (baseline, canvas units, y up).</summary>
public struct UIGlyph
{
    public int codepoint;
    public int face;
    public Vector2 position;
}
