namespace Arcburst.Platform.Tweening;

/// <summary>What a tween's getter and setter carry; all kinds are interpolated as four floats.</summary>
internal enum TweenValueKind
{
    Float,
    Color,
    Vector3,
    Vector4,
}
