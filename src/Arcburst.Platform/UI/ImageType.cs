namespace Arcburst.Platform.UI;

public enum ImageType
{
    /// <summary>The texture stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,
}
