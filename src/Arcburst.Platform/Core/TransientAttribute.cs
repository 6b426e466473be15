namespace Arcburst.Platform.Core;

/// <summary>Marks run-time state that instantiating a template must not copy; the copy starts with the field's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute { }

