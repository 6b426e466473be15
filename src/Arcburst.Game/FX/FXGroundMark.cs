using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.FX;

/// <summary>
/// Lays its object flat on the surface below it on its first frame (a scorch mark under a blast that
/// went off in the air or on a barrel's lid), a little above it so the two do not fight; with nothing solid within <see cref="maxDistance"/> below, the object switches off.
/// </summary>
public sealed class FXGroundMark : Behaviour
{
    /// <summary>What the mark may lie on; props that break are better left out, or the mark would hang in the air.</summary>
    public LayerMask layerMask = LayerMask.Everything;
    public float maxDistance = 4f;
    /// <summary>Height above the surface.</summary>
    public float lift = 0.02f;
    /// <summary>How far above its own position it starts looking, so a blast just under a surface still finds it.</summary>
    public float probeFrom = 0.4f;

    protected override void OnFirstFrame()
    {
        var from = Transform.Position + Vector3.UnitY * probeFrom;
        if (!Physics.Raycast(from, -Vector3.UnitY, maxDistance + probeFrom, layerMask.value, out var hit))
        {
            SceneObject.SetActive(false);
            return;
        }
        Transform.Position = hit.Point + Vector3.UnitY * lift;
        // a sprite lies in its local x-y plane: a quarter turn about x lays it on the surface
        Transform.Rotation = EulerMath.FromEuler(90f, 0f, 0f);
    }
}
