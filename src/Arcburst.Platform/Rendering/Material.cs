using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// How a surface looks: base colour (its alpha below 1 makes it transparent), an optional texture from
/// content/textures, and emission. Authored as a data asset and shared by every renderer that names it.
/// </summary>
public sealed class Material : DataAsset
{
    public Color color = Color.White;
    /// <summary>File name under content/textures (PNG), or empty for none.</summary>
    [ContentFile("textures")]
    public string texture = "";
    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color emission = Color.Black;
    /// <summary>Unlit surfaces show their colour as it is (markers, effects).</summary>
    public bool unlit;

    public bool IsTransparent => color.a < 0.999f;
}
