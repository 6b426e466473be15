namespace Arcburst.Platform.Core;

/// <summary>An authored data object stored in content (stage catalogue, sound definitions).</summary>
public abstract class DataAsset : ISharedAsset
{
    /// <summary>The asset's name in content.</summary>
    [Transient] public string AssetName = "";
}
