using System.Numerics;
using Arcburst.Platform.Content;

namespace Arcburst.Platform.UI;

/// <summary>A filled rect: a plain colour, or a texture from content/textures tinted by the colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>A texture file under content/textures (e.g. "panel.png"); empty draws the plain colour.</summary>
    [ContentFile("textures")]
    public string texture = "";
    public ImageType imageType = ImageType.Simple;
    /// <summary>Nine-slice border in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    /// <summary>Canvas units per texture pixel of the border.</summary>
    public float borderScale = 1f;
    /// <summary>Sliced without the centre (a frame).</summary>
    public bool fillCenter = true;
}
