namespace Arcburst.Game.Core;

/// <summary>What an <see cref="AnyValue"/> holds.</summary>
public enum AnyValueKind
{
    None,
    Int,
    Float,
    Bool,
    String,
    SceneObject,
    Vector2,
}
