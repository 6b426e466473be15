using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Game.Levels;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Actors;

/// <summary>
/// A character that must die for the level to be won. A blast kills it: it turns into a ragdoll on the
/// "Debris" layer, takes its dead look, and reports the death to the level's rules, which decide.
/// </summary>
public sealed class Enemy : Behaviour, IHighlightable
{
    /// <summary>Game seconds from a death to the result check.</summary>
    public const float ResultDelay = LevelRules.ResultDelay;

    /// <summary>The body's renderer; its object carries the <see cref="TweenMPB"/> of the dead look.</summary>
    public Renderer? renderer;
    /// <summary>Takes the start-up parameters "Offset" (idle phase) and "IdleIndex" (idle pose).</summary>
    public Animator? animator;
    /// <summary>The collider on the "Enemy" layer that markers strike; inactive once dead.</summary>
    public SceneObject? hitBox;
    /// <summary>The weapon's dead look, driven with the body's.</summary>
    public TweenMPB? weapon;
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
            var outline = GetComponent<Outline>();
            if (outline != null) outline.Enabled = false;
            var ragdoll = GetComponent<FXRagdoll>();
            if (ragdoll != null) ragdoll.EnableRagdoll = isDead;
            var body = BodyTween;
            if (body != null) body.State = isDead;
            if (Alive(weapon)) weapon!.State = isDead;
            if (ragdoll != null) ragdoll.LayerName = "Debris";
            if (!value) return;
            if (!wasDead) Log.Info("enemy died");
            // every death is reported, a second strike on a dead body too: it starts the check over
            var level = GameManager.instance;
            if (Alive(level)) level!.Rules.EnemyDied(this);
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

    private TweenMPB? BodyTween => Alive(renderer) ? renderer!.GetComponent<TweenMPB>() : null;

    protected override void OnFirstFrame()
    {
        if (!Alive(animator)) return;
        animator!.SetFloat(IdleMotion.OffsetParameter, Rand.Value);
        animator.SetInteger(IdleMotion.IdleIndexParameter, 1);
    }
}
