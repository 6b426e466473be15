using System.Numerics;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Actors;

/// <summary>
/// A character's procedural idle, driven by its animator: "IdleIndex" picks the pose of the arms
/// (0 relaxed, 1 holding a weapon, 2 hands up) and "Offset" (0 to 1) shifts the phase of the breathing sway,
/// so characters placed side by side do not move in step. It stops while the animator is off (a ragdoll).
/// </summary>
public sealed class IdleMotion : Behaviour
{
    public const string OffsetParameter = "Offset";
    public const string IdleIndexParameter = "IdleIndex";

    public Animator? animator;
    public Transform? torso;
    public Transform? upperArmL;
    public Transform? lowerArmL;
    public Transform? upperArmR;
    public Transform? lowerArmR;
    public Transform? upperLegL;
    public Transform? upperLegR;
    /// <summary>Seconds of one breath.</summary>
    public float period = 2.8f;
    /// <summary>Degrees the torso sways each way.</summary>
    public float sway = 1.8f;
    /// <summary>Degrees the arms swing with each breath.</summary>
    public float armSwing = 3f;

    // the authored pose the idle is applied on top of
    [Transient] private bool captured;
    [Transient] private Quaternion torsoRest, upperArmLRest, lowerArmLRest, upperArmRRest, lowerArmRRest, upperLegLRest, upperLegRRest;

    /// <summary>Local rotations (degrees) of upper arm L, lower arm L, upper arm R, lower arm R for a pose index.</summary>
    public static (Vector3 UpperL, Vector3 LowerL, Vector3 UpperR, Vector3 LowerR) Pose(int index) => index switch
    {
        // both hands forward on a weapon, the right one higher
        1 => (new Vector3(-55, 0, 22), new Vector3(-50, 0, 0), new Vector3(-40, 0, -10), new Vector3(-55, 0, 0)),
        // hands raised above the shoulders
        2 => (new Vector3(0, 0, -150), new Vector3(0, 0, 28), new Vector3(0, 0, 150), new Vector3(0, 0, -28)),
        _ => (new Vector3(0, 0, -6), new Vector3(-8, 0, 0), new Vector3(0, 0, 6), new Vector3(-8, 0, 0)),
    };

    protected override void OnUpdate()
    {
        if (!Alive(animator) || !animator!.IsActiveAndEnabled) return;
        if (!captured) Capture();
        float offset = animator.GetFloat(OffsetParameter);
        var pose = Pose(animator.GetInteger(IdleIndexParameter));
        float p = period > 0.01f && float.IsFinite(period) ? period : 2.8f;
        float phase = (float)(SceneObject.Engine!.Time.Now / p + offset) * MathF.Tau;
        float breath = MathF.Sin(phase);
        // a slower, out-of-step side sway reads as weight shifting
        float lean = MathF.Sin(phase * 0.61f + 1.3f);

        var bodyTurn = EulerMath.FromEuler(new Vector3(breath * sway * 0.5f, 0f, lean * sway));
        Set(torso, torsoRest, bodyTurn);
        // the legs turn back against the torso so the feet stay put
        var counter = Quaternion.Inverse(bodyTurn);
        Set(upperLegL, upperLegLRest, counter);
        Set(upperLegR, upperLegRRest, counter);
        float swing = breath * armSwing;
        Set(upperArmL, upperArmLRest, EulerMath.FromEuler(pose.UpperL + new Vector3(swing, 0, 0)));
        Set(lowerArmL, lowerArmLRest, EulerMath.FromEuler(pose.LowerL));
        Set(upperArmR, upperArmRRest, EulerMath.FromEuler(pose.UpperR + new Vector3(-swing, 0, 0)));
        Set(lowerArmR, lowerArmRRest, EulerMath.FromEuler(pose.LowerR));
    }

    private void Capture()
    {
        captured = true;
        torsoRest = Rest(torso);
        upperArmLRest = Rest(upperArmL);
        lowerArmLRest = Rest(lowerArmL);
        upperArmRRest = Rest(upperArmR);
        lowerArmRRest = Rest(lowerArmR);
        upperLegLRest = Rest(upperLegL);
        upperLegRRest = Rest(upperLegR);
    }

    private static Quaternion Rest(Transform? bone) => Alive(bone) ? bone!.LocalRotation : Quaternion.Identity;

    private static void Set(Transform? bone, Quaternion rest, Quaternion turn)
    {
        if (Alive(bone)) bone!.LocalRotation = rest * turn;
    }
}
