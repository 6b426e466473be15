namespace Arcburst.Platform.UI;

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
    /// <summary>The face that draws what another face cannot (null when there is none).</summary>
    public FontFace? Fallback { get; internal set; }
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
