using Arcburst.Game.Bombing;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Actors;

/// <summary>A prop that a blast replaces by its debris; highlighted while a marker reaches it.</summary>
public sealed class Breakable : Behaviour, IHighlightable
{
    public ObjectTemplate? debrisTemplate;
    private bool isHighlighted;

    [Transient] private TweenOutlineWidth? outlineTween;

    public bool IsHighlighted
    {
        get => isHighlighted;
        set
        {
            isHighlighted = value;
            if (!Alive(outlineTween)) outlineTween = GetComponent<TweenOutlineWidth>();
            if (outlineTween != null) outlineTween.State = value;
        }
    }

    /// <summary>Puts the debris where the prop stands and removes the prop at the end of the frame.</summary>
    public void Break()
    {
        var engine = SceneObject.Engine;
        if (engine == null) return;
        if (debrisTemplate != null) engine.Instantiate(debrisTemplate, Transform.Position);
        engine.Destroy(SceneObject);
    }
}
