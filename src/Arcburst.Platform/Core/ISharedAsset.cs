namespace Arcburst.Platform.Core;

/// <summary>Marks a type whose instances are shared by every copy of a template (loaded assets, clips, meshes).</summary>
public interface ISharedAsset { }
