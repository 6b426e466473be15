using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

public enum UIDrawKind : byte { Quad, Text }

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

public struct UIDrawCommand
{
    public UIDrawKind kind;
    /// <summary>Index in <see cref="UIDrawList.Quads"/> or <see cref="UIDrawList.Texts"/>.</summary>
    public int index;
}

/// <summary>
/// What the UI pass draws this frame, in order (later on top), built by the platform so the backend only
/// turns quads and glyphs into draw calls. Reused from frame to frame without allocating.
/// </summary>
public sealed class UIDrawList
{
    public readonly List<UIDrawCommand> Commands = new();
    public readonly List<UIQuad> Quads = new();
    public readonly List<UITextRun> Texts = new();
    public readonly List<UIGlyph> Glyphs = new();
    /// <summary>Texture files under content/textures, by the index quads use.</summary>
    public IReadOnlyList<string> Textures { get; internal set; } = Array.Empty<string>();
    /// <summary>The fonts glyphs name by index.</summary>
    public IReadOnlyList<FontFace> Faces { get; internal set; } = Array.Empty<FontFace>();
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public void Clear()
    {
        Commands.Clear();
        Quads.Clear();
        Texts.Clear();
        Glyphs.Clear();
    }

    internal void AddQuad(in UIQuad q)
    {
        Commands.Add(new UIDrawCommand { kind = UIDrawKind.Quad, index = Quads.Count });
        Quads.Add(q);
    }

    internal void AddText(in UITextRun t)
    {
        Commands.Add(new UIDrawCommand { kind = UIDrawKind.Text, index = Texts.Count });
        Texts.Add(t);
    }
}
