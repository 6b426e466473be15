using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Actors;

/// <summary>A character that must survive: its death turns it into a ragdoll and is reported to the level's rules, which fail the level at once.</summary>
public sealed class Hostage : Behaviour, IHighlightable
{
    /// <summary>The body's renderer; its object carries the <see cref="TweenMPB"/> of the dead look.</summary>
    public Renderer? renderer;
    /// <summary>Takes the start-up parameters "Offset" (idle phase) and "IdleIndex" (idle pose).</summary>
    public Animator? animator;
    /// <summary>The collider on the "Hostage" layer that markers strike; inactive once dead.</summary>
    public SceneObject? hitBox;
    private bool isDead;
    private bool isHighlighted;

    [Transient] private TweenOutlineWidth? outlineTween;

    public bool IsDead
    {
        get => isDead;
        set
        {
            bool wasDead = isDead;
            isDead = value;
            if (SceneObject.Alive(hitBox)) hitBox!.SetActive(!value);
            var ragdoll = GetComponent<FXRagdoll>();
            if (ragdoll != null) ragdoll.EnableRagdoll = isDead;
            var outline = GetComponent<Outline>();
            if (outline != null) outline.Enabled = false;
            var body = Alive(renderer) ? renderer!.GetComponent<TweenMPB>() : null;
            if (body != null) body.State = isDead;
            if (ragdoll != null) ragdoll.LayerName = "Debris";
            if (!isDead) return;
            if (!wasDead) Log.Info("hostage died");
            // every death is reported; a level that is over already keeps its result
            var level = GameManager.instance;
            if (Alive(level)) level!.Rules.HostageDied(this);
        }
    }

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

    protected override void OnFirstFrame()
    {
        if (Alive(animator)) animator!.SetFloat(IdleMotion.OffsetParameter, Rand.Value);
    }
}
