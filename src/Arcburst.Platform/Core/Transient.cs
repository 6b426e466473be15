namespace Arcburst.Platform.Core;

/// <summary>Marks run-time state that instantiating a template must not copy; the copy starts with the field's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute { }

/// <summary>Marks a type whose instances are shared by every copy of a template (loaded assets, clips, meshes).</summary>
public interface ISharedAsset { }
