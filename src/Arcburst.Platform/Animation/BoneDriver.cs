using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Animation;

/// <summary>
/// Run-time bone rigging: while on, after the behaviours' updates of every frame, each constraint puts
/// its bone on its target (world rotation, optionally position), blended by its weight, on top of
/// whatever the animation wrote. Switched off, the bones are left to whatever else moves them, such as a
/// ragdoll's physics.
/// </summary>
public sealed class BoneDriver : Behaviour
{
    public List<BoneConstraint> constraints = new();

    [Transient] private bool warned;

    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    protected internal override void OnLateUpdate() => Apply();

    /// <summary>Applies every constraint once now (the frame loop does it each frame while on).</summary>
    public void Apply()
    {
        for (int i = 0; i < constraints.Count; i++)
        {
            var c = constraints[i];
            if (c == null || !Alive(c.bone) || !Alive(c.target))
            {
                if (!warned) Log.Warning($"BoneDriver on '{SceneObject.Path}': constraint {i} has no bone or no target; skipped (warned once)");
                warned = true;
                continue;
            }
            float w = float.IsFinite(c.weight) ? Math.Clamp(c.weight, 0f, 1f) : 0f;
            if (w <= 0f) continue;
            var bone = c.bone!;
            var target = c.target!;
            if (c.position) bone.Position = Vector3.Lerp(bone.Position, target.Position, w);
            bone.Rotation = w >= 1f ? target.Rotation : Quaternion.Slerp(bone.Rotation, target.Rotation, w);
        }
    }
}
