namespace Arcburst.Platform.UI;

public struct UIDrawCommand
{
    public UIDrawKind kind;
    /// <summary>Index in <see cref="UIDrawList.Quads"/> or <see cref="UIDrawList.Texts"/>.</summary>
    public int index;
}
