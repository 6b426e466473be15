using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tweening;

/// <summary>One running value tween. Pooled by its <see cref="TweenEngine"/>; callers hold a <see cref="TweenHandle"/>.</summary>
internal sealed class Tween
{
    /// <summary>Bumped whenever the tween ends or is stopped, so old handles stop matching it.</summary>
    internal int version;
    /// <summary>Waiting for its delay or moving; false once completed or stopped.</summary>
    internal bool alive;

    internal TweenValueKind kind;
    internal Func<float>? getFloat;
    internal Action<float>? setFloat;
    internal Func<Color>? getColor;
    internal Action<Color>? setColor;
    internal Func<Vector3>? getVector3;
    internal Action<Vector3>? setVector3;
    internal Func<Vector4>? getVector4;
    internal Action<Vector4>? setVector4;
    internal Action? onComplete;

    internal Vector4 from;
    internal Vector4 to;
    internal float duration;
    internal float delay;
    internal Ease ease;
    internal TweenTimeMode timeMode;
    internal double waited;
    internal double elapsed;
    internal bool moving;

    /// <summary>Ends the tween without completing it; the engine recycles it at the end of its next pass.</summary>
    internal void Kill()
    {
        if (!alive) return;
        alive = false;
        version++;
    }

    internal void Reset()
    {
        getFloat = null; setFloat = null;
        getColor = null; setColor = null;
        getVector3 = null; setVector3 = null;
        getVector4 = null; setVector4 = null;
        onComplete = null;
        from = to = default;
        duration = delay = 0f;
        ease = Easing.Default;
        timeMode = TweenTimeMode.Game;
        waited = elapsed = 0;
        moving = false;
    }

    internal Vector4 Read() => kind switch
    {
        TweenValueKind.Float => new Vector4(getFloat!(), 0f, 0f, 0f),
        TweenValueKind.Color => ToVector(getColor!()),
        TweenValueKind.Vector3 => new Vector4(getVector3!(), 0f),
        _ => getVector4!(),
    };

    internal void Write(Vector4 v)
    {
        switch (kind)
        {
            case TweenValueKind.Float: setFloat!(v.X); break;
            case TweenValueKind.Color: setColor!(new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenValueKind.Vector3: setVector3!(new Vector3(v.X, v.Y, v.Z)); break;
            default: setVector4!(v); break;
        }
    }

    internal static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
